using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>
/// A control with a click (pressed and released over it), and press and release events for
/// press-and-hold controls. While pressed it tints its target graphic.
/// </summary>
public sealed class Button : Component, IPointerTarget
{
    private SKColor? _restColor;

    public UiEvent OnClick { get; private set; } = new();

    /// <summary>The pointer went down on the control.</summary>
    public UiEvent OnPress { get; private set; } = new();

    /// <summary>The pointer that pressed the control went up, wherever it is.</summary>
    public UiEvent OnRelease { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted while pressed (usually the button's own image).</summary>
    public Graphic? Target { get; set; }

    /// <summary>Multiplied into the target's colour while pressed.</summary>
    public SKColor PressedTint { get; set; } = new(0xD8, 0xD8, 0xD8);

    public bool IsPressed { get; private set; }

    /// <summary>Clicks the control from code, as a tap would.</summary>
    public void Click()
    {
        if (Interactable)
            OnClick.Invoke();
    }

    void IPointerTarget.PointerDown(Vector2 screen)
    {
        IsPressed = true;
        if (Target is { } t)
        {
            _restColor = t.Color;
            t.Color = Multiply(t.Color, PressedTint);
        }
        OnPress.Invoke();
    }

    void IPointerTarget.PointerDrag(Vector2 screen) { }

    void IPointerTarget.PointerUp(Vector2 screen, bool over)
    {
        Release();
        OnRelease.Invoke();
        if (over && Interactable)
            OnClick.Invoke();
    }

    /// <summary>Presses the control down from code (a script's hold).</summary>
    public void Press() => ((IPointerTarget)this).PointerDown(Vector2.Zero);

    /// <summary>Releases the control from code without a click.</summary>
    public void Unpress() => ((IPointerTarget)this).PointerUp(Vector2.Zero, over: false);

    private void Release()
    {
        IsPressed = false;
        if (Target is { } t && _restColor is { } c)
            t.Color = c;
        _restColor = null;
    }

    protected internal override void OnCopied()
    {
        IsPressed = false;
        _restColor = null;
    }

    private static SKColor Multiply(SKColor a, SKColor b) =>
        new((byte)(a.Red * b.Red / 255), (byte)(a.Green * b.Green / 255), (byte)(a.Blue * b.Blue / 255), a.Alpha);
}
