using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Rendering;

/// <summary>A polyline in the world, drawn by the cameras that see its layer.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _positions = [];
    private bool _useWorldSpace = true;
    private float _width = 0.02f;
    private SKColor _color = SKColors.White;
    private bool _loop;
    private int _sortingOrder;

    /// <summary>The points; after changing the array in place, call <see cref="Component.MarkChanged"/>.</summary>
    public Vector3[] Positions { get => _positions; set => SetDrawn(ref _positions, value); }

    /// <summary>Positions are world positions; otherwise they are in the object's own units.</summary>
    public bool UseWorldSpace { get => _useWorldSpace; set => SetDrawn(ref _useWorldSpace, value); }

    /// <summary>Line width in world units.</summary>
    public float Width { get => _width; set => SetDrawn(ref _width, value); }

    public SKColor Color { get => _color; set => SetDrawn(ref _color, value); }

    public bool Loop { get => _loop; set => SetDrawn(ref _loop, value); }

    public int SortingOrder { get => _sortingOrder; set => SetOrder(ref _sortingOrder, value); }

    internal override bool AffectsDrawing => true;
}
