using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>A vertical or horizontal scroll bar: a handle of a given size whose place is the value (0–1).</summary>
public sealed class ScrollBar : Component, IPointerTarget
{
    private float _value;
    private float _grab;

    public bool Vertical { get; set; } = true;

    /// <summary>Handle length as a fraction of the bar (0–1).</summary>
    public float Size { get; set; } = 0.2f;

    public bool Interactable { get; set; } = true;

    /// <summary>The handle object; its anchors are placed along the bar.</summary>
    public Node? Handle { get; set; }

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>0 is the start (top of a vertical bar), 1 the end.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0, 1);
            if (v == _value)
                return;
            _value = v;
            Place();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, 0, 1);
        Place();
    }

    bool IPointerTarget.TakesDrags => true;

    void IPointerTarget.PointerDown(Vector2 screen)
    {
        var t = Along(screen);
        var start = _value * (1 - Size);
        // Grabbing the handle keeps the grab point; pressing the track jumps there.
        _grab = t >= start && t <= start + Size ? t - start : Size / 2;
        Drag(t);
    }

    void IPointerTarget.PointerDrag(Vector2 screen) => Drag(Along(screen));

    void IPointerTarget.PointerUp(Vector2 screen, bool over) { }

    private void Drag(float t)
    {
        var room = 1 - Size;
        Value = room <= 0 ? 0 : (t - _grab) / room;
    }

    /// <summary>Where along the bar a screen point lies, 0 at the start, 1 at the end.</summary>
    private float Along(Vector2 screen)
    {
        var local = UiGeometry.ScreenToLocal(Node, screen);
        var rect = Node.Layout!.Rect;
        return Vertical
            ? (rect.Height <= 0 ? 0 : 1 - (local.Y - rect.Y) / rect.Height)
            : (rect.Width <= 0 ? 0 : (local.X - rect.X) / rect.Width);
    }

    internal void Place()
    {
        if (Handle?.Layout is not { } handle)
            return;
        var start = _value * (1 - Size);
        if (Vertical)
        {
            handle.AnchorMin = new Vector2(0, 1 - start - Size);
            handle.AnchorMax = new Vector2(1, 1 - start);
        }
        else
        {
            handle.AnchorMin = new Vector2(start, 0);
            handle.AnchorMax = new Vector2(start + Size, 1);
        }
        handle.SizeDelta = Vector2.Zero;
        handle.AnchoredPosition = Vector2.Zero;
    }
}
