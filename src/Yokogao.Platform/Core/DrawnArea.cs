using SkiaSharp;

namespace Yokogao.Platform.Core;

/// <summary>
/// The pixels a component covered when the renderer last drew it onto a target that keeps its
/// pixels: what must be drawn again when it changes. <see cref="Whole"/>: a clip that cuts it
/// changes its pixels unless the clip lies inside <see cref="Wide"/> or <see cref="Tall"/>
/// (pixels it covers fully: a rounded rectangle less its edges, less its corners).
/// </summary>
internal struct DrawnArea
{
    /// <summary>The drawing this belongs to: a record of another (an older target, a whole frame since) is not used.</summary>
    public long Generation;

    /// <summary>The frame that last wrote this record (a component drawn by two cameras adds up both).</summary>
    public long Frame;

    public SKRectI Bounds;

    /// <summary>False when the extent is not known (then any change draws the whole frame).</summary>
    public bool Known;

    public bool Whole;

    public SKRectI Wide;

    public SKRectI Tall;

    /// <summary>Whether the renderer holds this component among those that must be drawn whole.</summary>
    public bool Listed;
}
