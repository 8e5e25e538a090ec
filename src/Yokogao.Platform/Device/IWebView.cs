namespace Yokogao.Platform.Device;

/// <summary>
/// An in-app web view: a native view laid over the app's screen, inset from its edges by margins
/// in screen pixels. Disposing it removes it.
/// </summary>
public interface IWebView : IDisposable
{
    WebViewPresentation Presentation { get; }

    void Initialize(WebViewOptions options);

    /// <summary>Insets from the screen's left, top, right and bottom edges, in whole pixels.</summary>
    void SetMargins(int left, int top, int right, int bottom);

    void Load(string address);

    void SetVisible(bool visible);
}
