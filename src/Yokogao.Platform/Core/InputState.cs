using System.Numerics;

namespace Yokogao.Platform.Core;

/// <summary>The input of one frame, as the app reads it.</summary>
public sealed class InputState
{
    public List<Touch> Touches { get; } = new();

    /// <summary>The primary pointer button went down this frame.</summary>
    public bool PointerDown { get; internal set; }

    /// <summary>The primary pointer button is held.</summary>
    public bool PointerHeld { get; internal set; }

    /// <summary>The primary pointer button was released this frame.</summary>
    public bool PointerUp { get; internal set; }

    /// <summary>Pointer position, screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; internal set; }

    /// <summary>
    /// The topmost interface object under the current press (from the frame it went down through
    /// the frame it was released), or null when it landed on no interface object. The interface
    /// consumes the press there: polling code asks this (or uses a touch area) instead of taking
    /// every press as its own.
    /// </summary>
    public Node? PressTarget { get; internal set; }

    /// <summary>The current press has moved beyond the drag threshold: it is a drag, not a tap.</summary>
    public bool PressIsDrag { get; internal set; }

    /// <summary>
    /// Whether this frame's touches are the desktop's stand-in for a pinch (the wheel, or Ctrl +
    /// left drag), including the frame its fingers lift. Components that size something precisely
    /// can read the wheel's notches instead of the fingers' distance.
    /// </summary>
    public EmulatedPinch EmulatedPinch { get; internal set; }

    /// <summary>Wheel notches turned this frame; positive is away from the user.</summary>
    public float WheelNotches { get; internal set; }

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackKeyDown { get; internal set; }

    public DeviceOrientation Orientation { get; internal set; } = DeviceOrientation.Portrait;

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>True when the platform reports the development host: input components take their pointer path.</summary>
    public bool IsDevelopmentHost { get; internal set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; internal set; } = "";

    public List<HostKey> KeysPressed { get; } = new();

    /// <summary>Those of <see cref="KeysPressed"/> that are only the system's repeat of a held key.</summary>
    public List<HostKey> KeysRepeated { get; } = new();

    /// <summary>Keys held down at the end of the frame.</summary>
    public List<HostKey> KeysHeld { get; } = new();

    /// <summary>The modifier keys held this frame.</summary>
    public bool Ctrl { get; internal set; }

    public bool Shift { get; internal set; }

    public bool Alt { get; internal set; }

    public List<string> DroppedFiles { get; } = new();
}
