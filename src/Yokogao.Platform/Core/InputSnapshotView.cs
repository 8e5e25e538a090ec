using System.Numerics;
using Yokogao.Platform.Input;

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
