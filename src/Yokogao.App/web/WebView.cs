using System.Globalization;
using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Web;

/// <summary>Lays the platform's web view over an area of the scene and loads a page into it.</summary>
public sealed class WebView : Behaviour
{
    /// <summary>The in-app web view; made on the first <see cref="StartHTML"/>, removed with the scene.</summary>
    public IWebView? webViewObject;

    /// <summary>The scene's close control (the logic leaves it alone).</summary>
    public Node? close_button;

    public string url = "";

    /// <summary>The interface rectangle the web view covers.</summary>
    public Node? _webViewArea;

    /// <summary>Where the scene says what became of the page (in the window, or the system's browser).</summary>
    public Text? statusText;

    private WebViewPresentation _shown = WebViewPresentation.None;

    public void StartHTML()
    {
        Log("rect:" + Format(Node.Layout?.Rect ?? default));
        if (_webViewArea is null)
            return;

        // Corners in screen pixels, origin bottom-left: bottom-left, top-left, top-right, bottom-right.
        var r = _webViewArea.Layout!.Rect;
        var corners = new[] { r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y) }
            .Select(c => UiGeometry.LocalToScreen(_webViewArea, c)).ToArray();
        var screenWidth = Runtime.Input.ScreenWidth;
        var screenHeight = Runtime.Input.ScreenHeight;
        var (left, top, right, bottom) = Margins(corners[0], corners[1], screenHeight);
        Log(string.Format(CultureInfo.InvariantCulture, "Screen : W[{0}], H[{1}]", screenWidth, screenHeight));
        Log(string.Format(CultureInfo.InvariantCulture, "Margine : L[{0}], T[{1}], R[{2}], B[{3}]", left, top, right, bottom));

        webViewObject ??= Runtime.Services.WebViews.Create();
        // No callbacks, opaque, zoom allowed, the engine's own user agent.
        webViewObject.Initialize(new WebViewOptions
        {
            Transparent = false,
            ZoomEnabled = true,
            UserAgent = "",
            DarkMode = 0,
            AppleWebKitView = true,
            AppleContentMode = 0,
            AppleLinkPreviews = true,
            SeparateWindow = false,
        });
        webViewObject.SetMargins((int)left, (int)top, (int)right, (int)bottom);
        webViewObject.Load(url);
        webViewObject.SetVisible(true);
    }

    /// <summary>
    /// The web view's margins from the screen's edges: the area's left edge on both sides (the
    /// view is centred on the screen), its top edge measured from the screen's top, its bottom edge.
    /// </summary>
    public static (float Left, float Top, float Right, float Bottom) Margins(Vector2 bottomLeft, Vector2 topLeft, float screenHeight) =>
        (bottomLeft.X, screenHeight - topLeft.Y, bottomLeft.X, bottomLeft.Y);

    protected override void Update()
    {
        var shown = webViewObject?.Presentation ?? WebViewPresentation.None;
        if (shown == _shown || statusText is null)
            return;
        _shown = shown;
        statusText.Content = shown switch
        {
            WebViewPresentation.SystemBrowser => "この環境ではアプリ内にページを表示できないため、\nブラウザで開きました。",
            WebViewPresentation.Failed => "ページを開けませんでした。",
            _ => "ページを読み込んでいます…",
        };
    }

    protected override void OnDestroyed()
    {
        webViewObject?.Dispose();
        webViewObject = null;
    }

    private static string Format(UiRect r) =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{r.X:0.##}, y:{r.Y:0.##}, width:{r.Width:0.##}, height:{r.Height:0.##})");
}
