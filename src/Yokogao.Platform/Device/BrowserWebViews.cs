using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Device;

/// <summary>
/// Web views where the app has no in-app view of its own (the in-app one is a WebKitGTK window,
/// Linux only): a view shown opens its page in the system's browser, once each time it is shown.
/// </summary>
public sealed class BrowserWebViews(SystemOpener opener, ILogger logger) : WebViewService
{
    private SystemOpener Opener => opener;

    private ILogger Logger => logger;

    public override IWebView Create() => new View(this);

    private sealed class View(BrowserWebViews owner) : IWebView
    {
        private string? _address;
        private bool _shown;

        public WebViewPresentation Presentation { get; private set; }

        public void Initialize(WebViewOptions options) { }

        public void SetMargins(int left, int top, int right, int bottom) { }

        public void Load(string address) => _address = address;

        public void SetVisible(bool visible)
        {
            if (!visible)
            {
                _shown = false;
                return;
            }
            if (_shown || _address is null)
                return;
            _shown = true;
            owner.Logger.LogInformation("opening {Address} in the browser", _address);
            Presentation = owner.Opener.OpenPage(_address) ? WebViewPresentation.SystemBrowser : WebViewPresentation.Failed;
            owner.Report($"web-view {_address} in the browser");
        }

        public void Dispose() { }
    }
}
