using System.Numerics;

namespace Yokogao.Platform.Core;

/// <summary>Read-only view of this frame's input, handed to behaviours.</summary>
public readonly struct InputSnapshotView
{
    private readonly InputState _state;

    internal InputSnapshotView(InputState state) => _state = state;

    public int TouchCount => _state.Touches.Count;
    public Touch GetTouch(int index) => _state.Touches[index];
    public IReadOnlyList<Touch> Touches => _state.Touches;
    public bool PointerDown => _state.PointerDown;
    public bool PointerHeld => _state.PointerHeld;
    public bool PointerUp => _state.PointerUp;
    public Vector2 PointerPosition => _state.PointerPosition;
    public bool BackKeyDown => _state.BackKeyDown;

    /// <summary>Keys that went down this frame, the system's repeats of a held key included.</summary>
    public IReadOnlyList<HostKey> KeysPressed => _state.KeysPressed;

    /// <summary>The key went down this frame by itself, not as the system's repeat of a held key.</summary>
    public bool KeyWentDown(HostKey key) => _state.KeysPressed.Contains(key) && !_state.KeysRepeated.Contains(key);

    /// <summary>The key is held at the end of this frame.</summary>
    public bool KeyHeld(HostKey key) => _state.KeysHeld.Contains(key);

    public bool Ctrl => _state.Ctrl;
    public bool Shift => _state.Shift;
    public bool Alt => _state.Alt;

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _state.TypedText;
    public EmulatedPinch EmulatedPinch => _state.EmulatedPinch;
    public float WheelNotches => _state.WheelNotches;

    /// <summary>The topmost interface object the current press landed on, or null (see <see cref="InputState.PressTarget"/>).</summary>
    public Node? PressTarget => _state.PressTarget;

    /// <summary>The current press has moved beyond the drag threshold.</summary>
    public bool PressIsDrag => _state.PressIsDrag;

    /// <summary>The current press landed on <paramref name="area"/> or on something inside it.</summary>
    public bool PressLandedOn(Node area) => _state.PressTarget is { } hit && (hit == area || hit.IsDescendantOf(area));
    public DeviceOrientation Orientation => _state.Orientation;
    public int ScreenWidth => _state.ScreenWidth;
    public int ScreenHeight => _state.ScreenHeight;
    public bool IsDevelopmentHost => _state.IsDevelopmentHost;

    /// <summary>A touch, or the primary pointer button, was released this frame.</summary>
    public bool ReleasedThisFrame
    {
        get
        {
            if (_state.PointerUp)
                return true;
            foreach (var t in _state.Touches)
            {
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    return true;
            }
            return false;
        }
    }
}
