namespace Yokogao.Platform.Device;

/// <summary>Where a web view's page is shown, as far as the platform knows.</summary>
public enum WebViewPresentation
{
    /// <summary>Not shown yet.</summary>
    None,

    /// <summary>Inside the app, over the view's rectangle of the window.</summary>
    InApp,

    /// <summary>No in-app view could be had here: the page was handed to the system's browser.</summary>
    SystemBrowser,

    /// <summary>Neither worked (the address was refused, or nothing could open it).</summary>
    Failed,
}
