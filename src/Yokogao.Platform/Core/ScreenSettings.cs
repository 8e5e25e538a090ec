
namespace Yokogao.Platform.Core;

/// <summary>The screen's orientation settings, as the app may change them.</summary>
public sealed class ScreenSettings
{
    private DeviceOrientation? _request;

    /// <summary>Whether the screen may follow the device into landscape-left.</summary>
    public bool AutoRotateToLandscapeLeft { get; set; }

    /// <summary>
    /// The app's screen stays portrait, whatever the device, unless auto-rotation to
    /// landscape-left is allowed. Otherwise (the default) the screen is the window's shape.
    /// </summary>
    public bool KeepsPortrait { get; set; }

    /// <summary>
    /// The scene shows a layout made for a device held sideways (drawn a quarter turn within the
    /// portrait screen); a desktop host then shows the portrait screen turned in its landscape
    /// window, so that layout reads upright. Cleared whenever a full scene loads.
    /// </summary>
    public bool SidewaysLayout { get; set; }

    /// <summary>The orientation last asked for.</summary>
    public DeviceOrientation Orientation { get; private set; } = DeviceOrientation.Portrait;

    /// <summary>Asks the screen to take an orientation; the host turns its window.</summary>
    public void SetOrientation(DeviceOrientation orientation)
    {
        Orientation = orientation;
        _request = orientation;
    }

    internal DeviceOrientation? TakeRequest()
    {
        var r = _request;
        _request = null;
        return r;
    }
}
