/*
 * Stands in for a native web view by storing each setting for later inspection and telling its
 * owner when a page is shown or closed. The owner turns those calls into report lines, so Load and
 * SetMargins should precede SetVisible(true) to appear in them.
 */
namespace Yokogao.Platform.Device;

/// <summary>A web view that remembers what it was told and shows nothing.</summary>
public sealed class RecordedWebView : IWebView
{
    private readonly RecordedWebViews _owner;

    internal RecordedWebView(RecordedWebViews owner) => _owner = owner;

    public WebViewOptions? Options { get; private set; }

    public int Left { get; private set; }

    public int Top { get; private set; }

    public int Right { get; private set; }

    public int Bottom { get; private set; }

    public string? Address { get; private set; }

    public bool Visible { get; private set; }

    public bool Disposed { get; private set; }

    public WebViewPresentation Presentation => Visible && Address is not null ? WebViewPresentation.InApp : WebViewPresentation.None;

    public void Initialize(WebViewOptions options) => Options = options;

    public void SetMargins(int left, int top, int right, int bottom) => (Left, Top, Right, Bottom) = (left, top, right, bottom);

    public void Load(string address) => Address = address;

    public void SetVisible(bool visible)
    {
        // Reports only the change from hidden to shown, and only with an address; repeated calls
        // stay silent.
        if (visible && !Visible && Address is not null)
            _owner.Shown(this);
        Visible = visible;
    }

    public void Dispose()
    {
        if (Disposed)
            return;
        Disposed = true;
        // Closing is reported here, not on hiding, and only if the view is still visible.
        if (Visible)
            _owner.Closed(this);
        Visible = false;
    }
}
