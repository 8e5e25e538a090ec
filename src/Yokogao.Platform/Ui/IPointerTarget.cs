using System.Numerics;

namespace Yokogao.Platform.Ui;

/// <summary>A control that takes the primary pointer (the first finger): press, drag, release.</summary>
internal interface IPointerTarget
{
    bool Interactable { get; }

    /// <summary>
    /// Whether the control keeps a press that turns into a drag (a slider, a scroll bar, a touch
    /// area). Others (a button) let it go without a click, to the nearest ancestor that takes drags.
    /// </summary>
    bool TakesDrags => false;

    void PointerDown(Vector2 screen);

    void PointerDrag(Vector2 screen);

    /// <summary>The pointer went up; <paramref name="over"/> tells whether it is still over the control.</summary>
    void PointerUp(Vector2 screen, bool over);
}
