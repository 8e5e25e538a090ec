using System.Numerics;

namespace Yokogao.Platform.Ui;

/// <summary>A control that takes the primary pointer (the first finger): press, drag, release.</summary>
internal interface IPointerTarget
{
    bool Interactable { get; }

    void PointerDown(Vector2 screen);

    void PointerDrag(Vector2 screen);

    /// <summary>The pointer went up; <paramref name="over"/> tells whether it is still over the control.</summary>
    void PointerUp(Vector2 screen, bool over);
}
