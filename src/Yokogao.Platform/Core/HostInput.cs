namespace Yokogao.Platform.Core;

/// <summary>
/// What a host read from its devices for one frame, before the platform turns it into
/// touches and keys. Positions are window pixels with the origin at the top-left.
/// </summary>
public sealed class HostInput
{
    public float MouseX { get; set; }
    public float MouseY { get; set; }
    /// <summary>The left button's state at the end of the frame.</summary>
    public bool LeftButton { get; set; }

    /// <summary>
    /// Every change of the left button since the last frame, in order (true: went down), when the
    /// host reads the button's events. A press and a release in one frame are both here; the
    /// touch emulation plays one change per frame, so that click begins in one frame and ends in
    /// the next. Empty: <see cref="LeftButton"/> alone tells the state.
    /// </summary>
    public List<bool> LeftButtonChanges { get; } = new();
    /// <summary>Wheel notches turned this frame; positive is away from the user.</summary>
    public float WheelNotches { get; set; }
    public bool Ctrl { get; set; }
    public bool Shift { get; set; }

    public bool Alt { get; set; }
    /// <summary>Keys that went down this frame, the system's repeats of a held key included.</summary>
    public List<HostKey> KeysPressed { get; } = new();
    /// <summary>Those of <see cref="KeysPressed"/> that are only the system's repeat of a held key.</summary>
    public List<HostKey> KeysRepeated { get; } = new();
    /// <summary>Keys held down at the end of the frame.</summary>
    public List<HostKey> KeysHeld { get; } = new();
    /// <summary>Characters typed this frame (already composed by the system's input method).</summary>
    public string TypedText { get; set; } = "";
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>
    /// Where the window's drawing area is on the desktop, in desktop units (which differ from the
    /// drawn pixels on a scaled display); empty without a window.
    /// </summary>
    public WindowPlacement Window { get; set; }
    /// <summary>
    /// Fingers down this frame, by id, in window pixels (top-left origin). A scripted host sets
    /// this instead of the mouse; when set, the mouse fields are ignored.
    /// </summary>
    public List<KeyValuePair<int, System.Numerics.Vector2>>? Fingers { get; set; }

    /// <summary>The device's orientation when the host knows it; otherwise the screen's shape says it.</summary>
    public DeviceOrientation? Orientation { get; set; }

    /// <summary>Files dropped on the window this frame.</summary>
    public List<string> DroppedFiles { get; } = new();
}
