using System.Numerics;

namespace Yokogao.Platform.Core;

/// <summary>
/// The layout rectangle of an interface object, in its parent's units: anchors (fractions of the
/// parent's rectangle), an anchored position of the pivot, a size delta and a pivot (fractions
/// of its own size). With both anchors equal the size delta is simply the size.
/// </summary>
public sealed class UiLayout
{
    private readonly Node _node;

    internal UiLayout(Node node) => _node = node;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2? _rootSize;

    // Each change clears the cached rectangles and matrices of the object's subtree and marks it for drawing.
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>A fixed rectangle for a root (the canvas): its size, ignoring anchors.</summary>
    internal Vector2? RootSize
    {
        get => _rootSize;
        set
        {
            if (_rootSize == value)
                return;
            _rootSize = value;
            _node.MarkGeometry();
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        _node.MarkGeometry();
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => _node.CachedRect.Size;

    /// <summary>The size inside a parent rectangle already known (the renderer walks down the tree).</summary>
    internal Vector2 SizeIn(UiRect parent) => RootSize ?? (AnchorMax - AnchorMin) * parent.Size + SizeDelta;

    /// <summary>The rectangle in local units inside a parent rectangle already known.</summary>
    internal UiRect RectIn(UiRect parent)
    {
        var size = SizeIn(parent);
        return new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in local units, relative to the pivot (x, y is the bottom-left corner).</summary>
    public UiRect Rect => _node.CachedRect;

    /// <summary>Sets the size, keeping the anchors (the size delta takes up the difference).</summary>
    public void SetSize(float width, float height)
    {
        var parent = RootSize is null ? ParentRect().Size : Vector2.Zero;
        SizeDelta = new Vector2(width, height) - (AnchorMax - AnchorMin) * parent;
    }

    /// <summary>Anchors to the parent's whole rectangle with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    internal Vector2 PivotPositionInParent() => PivotPositionIn(ParentRect());

    internal Vector2 PivotPositionIn(UiRect parent)
    {
        if (RootSize is not null)
            return new Vector2(_node.RawLocalPosition.X, _node.RawLocalPosition.Y);
        return AnchorPointIn(parent) + AnchoredPosition;
    }

    /// <summary>Where the pivot lies in the parent with a zero anchored position.</summary>
    internal Vector2 AnchorPointInParent() => AnchorPointIn(ParentRect());

    private Vector2 AnchorPointIn(UiRect parent)
    {
        var min = parent.Min + AnchorMin * parent.Size;
        var max = parent.Min + AnchorMax * parent.Size;
        return min + (max - min) * Pivot;
    }

    internal void CopyFrom(UiLayout other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        AnchoredPosition = other.AnchoredPosition;
        SizeDelta = other.SizeDelta;
        Pivot = other.Pivot;
        RootSize = other.RootSize;
    }

    private UiRect ParentRect() => _node.ParentRect;
}
