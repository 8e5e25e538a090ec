using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Rendering;

/// <summary>A polyline in the world, drawn by the cameras that see its layer.</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Positions { get; set; } = [];

    /// <summary>Positions are world positions; otherwise they are in the object's own units.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Line width in world units.</summary>
    public float Width { get; set; } = 0.02f;

    public SKColor Color { get; set; } = SKColors.White;

    public bool Loop { get; set; }

    public int SortingOrder { get; set; }

    protected internal override void AddDrawState(ref HashCode hash)
    {
        foreach (var p in Positions)
            hash.Add(p);
        hash.Add(Positions.Length);
        hash.Add(UseWorldSpace);
        hash.Add(Width);
        hash.Add(Color);
        hash.Add(Loop);
        hash.Add(SortingOrder);
    }
}
