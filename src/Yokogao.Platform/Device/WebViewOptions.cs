namespace Yokogao.Platform.Device;

/// <summary>
/// How an in-app web view is set up. Phone-only settings are carried so that a scene states all
/// of them in one place; the desktop view uses the ones that mean something there.
/// </summary>
public sealed record WebViewOptions
{
    public bool Transparent { get; init; }

    public bool ZoomEnabled { get; init; } = true;

    /// <summary>Replaces the user agent; empty keeps the engine's own.</summary>
    public string UserAgent { get; init; } = "";

    public int DarkMode { get; init; }

    public bool AppleWebKitView { get; init; } = true;

    public int AppleContentMode { get; init; }

    public bool AppleLinkPreviews { get; init; } = true;

    public bool SeparateWindow { get; init; }
}
