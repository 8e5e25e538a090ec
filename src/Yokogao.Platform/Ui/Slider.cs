/*
 * Turns a pointer position into a number and shows that number by moving the anchors of two other
 * nodes. A press or drag becomes a fraction of the rectangle's width, then goes through the Value
 * setter, which stores it, calls Place and only then tells the listeners. Place works from the
 * stored value, so changes from code and from the pointer are drawn the same way.
 */
using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>A horizontal slider: pressing or dragging sets the value from the pointer's place along it.</summary>
public sealed class Slider : Component, IPointerTarget
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The object stretched from the left to the value (its anchors move).</summary>
    public Node? Fill { get; set; }

    /// <summary>The object placed at the value.</summary>
    public Node? Handle { get; set; }

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted
            // first; a range from 10 down to 0 still works.
            var v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (WholeNumbers)
                v = MathF.Round(v);
            // Compared after clamping and rounding, so dragging past an end or within one whole
            // step calls no listener.
            if (v == _value)
                return;
            _value = v;
            Place();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        Place();
    }

    public float NormalizedValue => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);

    bool IPointerTarget.TakesDrags => true;

    void IPointerTarget.PointerDown(Vector2 screen) => SetFromScreen(screen);

    void IPointerTarget.PointerDrag(Vector2 screen) => SetFromScreen(screen);

    void IPointerTarget.PointerUp(Vector2 screen, bool over) { }

    private void SetFromScreen(Vector2 screen)
    {
        var local = UiGeometry.ScreenToLocal(Node, screen);
        var rect = Node.Layout!.Rect;
        // A rectangle without width gives 0 instead of a division by zero. With a range of 0 to
        // 10, a pointer 50 into a width of 200 gives 0.25, so 2.5.
        var t = rect.Width <= 0 ? 0 : Math.Clamp((local.X - rect.X) / rect.Width, 0, 1);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    internal void Place()
    {
        var t = NormalizedValue;
        if (Fill?.Layout is { } fill)
        {
            // Only the horizontal anchors move; the vertical ones keep their setting.
            fill.AnchorMin = new Vector2(0, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(t, fill.AnchorMax.Y);
        }
        if (Handle?.Layout is { } handle)
        {
            handle.AnchorMin = new Vector2(t, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(t, handle.AnchorMax.Y);
        }
    }
}
