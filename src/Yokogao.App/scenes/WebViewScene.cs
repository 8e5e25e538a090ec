using System.Numerics;
using SkiaSharp;
using Yokogao.App.Shell;
using Yokogao.App.Ui;
using Yokogao.App.Web;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>
/// "WebView": a help page over the capture screens. A header with a close control, and under it
/// the area the native web view covers; what shows in the area itself is the loading note, or
/// where the page went when no in-app view could be had.
/// </summary>
internal sealed class WebViewScene : SceneDescription
{
    public override string Name => HelpHandOver.SceneName;

    public override void Build(Scene scene)
    {
        var canvas = Kit.Canvas(scene, "Canvas", sortOrder: 100);
        Kit.Background(canvas, Theme.Background);
        var closer = canvas.Add(new Scene_Close { Target_name = Name });

        var header = Kit.Header(canvas, "ヘルプ");
        var close = Kit.Box(header, "button_Close");
        Kit.Place(close, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(190, 90), new Vector2(1, 0.5f));
        close.Add(new Image { Color = new SKColor(0xFF, 0xFF, 0xFF, 0x26), CornerRadius = 45 });
        var closeButton = close.Add(new Button());
        var cross = Kit.Icon(close, "Icon", "M6 6 L18 18 M18 6 L6 18", SKColors.White, 2.6f);
        Kit.Place(cross.Node, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        var closeText = Kit.Label(close, "Text", "閉じる", 30, SKColors.White, TextAlign.MiddleLeft, bold: true);
        Kit.Place(closeText.Node, new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(110, 60), new Vector2(0, 0.5f));

        var area = Kit.Panel(canvas, "WebViewArea", Theme.Surface, 12);
        Kit.Fill(area.Node, 20, 20, 20, Theme.HeaderHeight + 20);
        area.OutlineWidth = 2;
        area.OutlineColor = Theme.Line;
        var status = Kit.Label(area.Node, "Status", "ページを読み込んでいます…", 28, Theme.InkSoft);
        status.LineSpacing = 1.4f;
        Kit.Fill(status.Node, 40, 40, 40, 40);

        var managerNode = Kit.Box(canvas, "WebViewManager");
        var webView = managerNode.Add(new WebView { close_button = close, _webViewArea = area.Node, statusText = status });
        var manager = managerNode.Add(new WebViewManager { webView = webView });
        Kit.Fill(managerNode);

        // Wiring: the close control ends the manager and unloads the scene, which removes the web view.
        closeButton.OnClick.AddListener(manager.closeAction);
        closeButton.OnClick.AddListener(closer.Close);
    }
}
