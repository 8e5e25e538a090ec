using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>
/// A place on the interface that a polling behaviour reads presses from (a swipe area, a tap that
/// closes a panel, a list that flicks). It hears only the presses that land on it as the topmost
/// target, like a button, and also the drags that start on a button inside it. Needs a graphic
/// that takes touches on its object (an image, transparent if it should not show).
/// </summary>
public sealed class TouchArea : Component, IPointerTarget
{
    private long _downFrame = -1;
    private long _upFrame = -1;
    private bool _tap;

    public bool Interactable { get; set; } = true;

    bool IPointerTarget.TakesDrags => true;

    /// <summary>A press on the area is held.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>The held press has moved beyond the drag threshold.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>A press landed on the area this frame (or a drag was handed to it).</summary>
    public bool PressedThisFrame => _downFrame == Runtime.Clock.FrameCount;

    /// <summary>The area's press ended this frame, tap or drag.</summary>
    public bool ReleasedThisFrame => _upFrame == Runtime.Clock.FrameCount;

    /// <summary>The area's press ended this frame over it, without having become a drag.</summary>
    public bool TappedThisFrame => ReleasedThisFrame && _tap;

    /// <summary>Where the press began, screen pixels (origin bottom-left).</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Where the press is now (or was released).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Called when the area is tapped.</summary>
    public UiEvent OnTap { get; private set; } = new();

    void IPointerTarget.PointerDown(Vector2 screen)
    {
        IsHeld = true;
        IsDragging = false;
        PressPosition = Position = screen;
        _downFrame = Runtime.Clock.FrameCount;
    }

    void IPointerTarget.PointerDrag(Vector2 screen)
    {
        Position = screen;
        IsDragging = Runtime.Input.PressIsDrag;
    }

    void IPointerTarget.PointerUp(Vector2 screen, bool over)
    {
        Position = screen;
        IsHeld = false;
        _upFrame = Runtime.Clock.FrameCount;
        _tap = over && !Runtime.Input.PressIsDrag;
        IsDragging = false;
        if (_tap)
            OnTap.Invoke();
    }

    protected internal override void OnCopied()
    {
        IsHeld = IsDragging = _tap = false;
        _downFrame = _upFrame = -1;
    }
}
