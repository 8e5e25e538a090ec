using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Painting;

/// <summary>
/// Where each component and each interface subtree was last drawn on a retained target, and from
/// that the pixels to draw again after changes: the old and the new extent of what was marked,
/// grown round what must not be cut. The painter tells it, as it walks the tree, where each thing
/// it draws (or would draw) lands; this keeps those extents (in <see cref="Component.Drawn"/> and
/// <see cref="Node.DrawnSubtree"/>) and turns them into <see cref="Damage"/>.
/// </summary>
internal sealed class DamageTracker
{
    private const int MaxDamageRects = 6;

    private readonly List<SKRectI> _damage = new();
    private readonly List<SKRectI> _pending = new();
    private readonly List<Component> _touched = new();
    private readonly List<Component> _wholeItems = new();

    // Extents noted since the last whole frame carry this generation; older ones are not known.
    private long _generation;
    private long _frame;

    /// <summary>Drawing a whole retained frame: each component's extent is noted as it is drawn.</summary>
    public bool Recording { get; private set; }

    /// <summary>Finding the damage: the marked branches are walked, nothing is drawn.</summary>
    public bool Collecting { get; private set; }

    /// <summary>While collecting: the extent of something that changed is not known, so only a whole frame will do.</summary>
    public bool Unknown { get; private set; }

    public bool Noting => Recording || Collecting;

    /// <summary>The pixels to draw again, after <see cref="EndCollecting"/> said they are known: rectangles that never overlap.</summary>
    public IReadOnlyList<SKRectI> Damage => _damage;

    /// <summary>A retained frame begins (whole or partial).</summary>
    public void NextFrame() => _frame++;

    /// <summary>A whole frame is drawn next: what was noted before no longer counts.</summary>
    public void BeginRecording()
    {
        _generation++;
        _wholeItems.Clear();
        Recording = true;
    }

    public void EndRecording() => Recording = false;

    public void BeginCollecting()
    {
        _damage.Clear();
        _pending.Clear();
        _touched.Clear();
        Unknown = false;
        Collecting = true;
    }

    /// <summary>
    /// The pixels to draw again: the old and new extent of each component marked since the last
    /// frame. False when only a whole frame will do.
    /// </summary>
    public bool EndCollecting()
    {
        Collecting = false;
        if (Unknown)
        {
            Unknown = false;
            return false;
        }
        // The new extents grow round the pictures they cut as those are now.
        foreach (var item in _touched)
            _pending.Add(item.Drawn.Bounds);
        foreach (var rect in _pending)
            AddDamage(rect);
        // Each rectangle costs a walk of the tree: past a few, one rectangle round them all.
        if (_damage.Count > MaxDamageRects)
        {
            var all = _damage[0];
            foreach (var r in _damage)
                all.Union(r);
            _damage.Clear();
            Grow(ref all);
            _damage.Add(all);
        }
        return true;
    }

    /// <summary>While collecting: something changed whose extent cannot be told (a camera's view moved).</summary>
    public void MarkUnknown() => Unknown = true;

    /// <summary>Grows a rectangle round everything it would cut that must be drawn whole; false if nothing needed it.</summary>
    private bool Grow(ref SKRectI rect)
    {
        var grew = false;
        for (var again = true; again;)
        {
            again = false;
            foreach (var item in _wholeItems)
            {
                var d = item.Drawn;
                if (item.IsDestroyed || d.Generation != _generation || !d.Whole || !d.Known)
                    continue;
                if (d.Bounds.IntersectsWith(rect) && !rect.Contains(d.Bounds) && !d.Wide.Contains(rect) && !d.Tall.Contains(rect))
                {
                    rect.Union(d.Bounds);
                    again = grew = true;
                }
            }
        }
        return grew;
    }

    /// <summary>
    /// Adds a rectangle to the damage, merged with every one it meets, so that the rectangles
    /// never overlap, and grown round every picture and curved edge it meets: a scaled picture is
    /// sampled stepwise along each row from where its span starts, and a curve's antialiasing
    /// takes another path when the clip cuts it, so either would come out a shade off. Those are
    /// redrawn whole or not at all.
    /// </summary>
    private void AddDamage(SKRectI rect)
    {
        if (rect.IsEmpty)
            return;
        for (var changed = true; changed;)
        {
            changed = Grow(ref rect);
            for (var i = 0; i < _damage.Count; i++)
            {
                if (!_damage[i].IntersectsWith(rect))
                    continue;
                rect.Union(_damage[i]);
                _damage.RemoveAt(i);
                // The grown rectangle may now meet ones already passed, or cut something new.
                i = -1;
                changed = true;
            }
        }
        _damage.Add(rect);
    }

    /// <summary>
    /// While noting: where a component is drawn, with the pixels it can touch (null: not known).
    /// Finding the damage, the extent it had before is kept for drawing again; a component drawn
    /// by more than one camera covers what they all draw.
    /// </summary>
    public void Note(Component item, SKRect? bounds, SKRect clip, bool whole = false, float edge = float.PositiveInfinity, float corner = float.PositiveInfinity)
    {
        var pixels = SKRectI.Empty;
        if (bounds is { } r)
        {
            // Antialiased edges reach a pixel further; nothing reaches past the clip.
            r.Inflate(1, 1);
            r.Intersect(SKRect.Inflate(clip, 1, 1));
            pixels = r.IsEmpty ? SKRectI.Empty : SKRectI.Ceiling(r, outwards: true);
        }
        SKRectI wide = SKRectI.Empty, tall = SKRectI.Empty;
        if (whole && bounds is { } b && float.IsFinite(edge) && float.IsFinite(corner))
        {
            wide = Inside(b, edge, corner);
            tall = Inside(b, corner, edge);
        }
        Keep(item, pixels, bounds is not null, whole, wide, tall);
    }

    /// <summary>While noting: a component that draws nothing now (culled, or masked out).</summary>
    public void NoteNothing(Component item) => Keep(item, SKRectI.Empty, known: true, whole: false, SKRectI.Empty, SKRectI.Empty);

    private void Keep(Component item, SKRectI pixels, bool known, bool whole, SKRectI wide, SKRectI tall)
    {
        ref var d = ref item.Drawn;
        var current = d.Generation == _generation;
        if (Collecting && d.Frame != _frame)
        {
            // First seen in this frame: where it was drawn is drawn again.
            if (current && !d.Known)
                Unknown = true;
            else if (current)
                _pending.Add(d.Bounds);
            _touched.Add(item);
        }
        if (!known)
            Unknown |= Collecting;
        if (current && d.Frame == _frame)
        {
            if (pixels.IsEmpty)
                pixels = d.Bounds;
            else if (!d.Bounds.IsEmpty)
                pixels.Union(d.Bounds);
            known &= d.Known;
            whole |= d.Whole;
            // Two extents: no part of them is safe to cut.
            wide = tall = SKRectI.Empty;
        }
        var listed = current && d.Listed;
        d = new DrawnArea { Generation = _generation, Frame = _frame, Bounds = pixels, Known = known, Whole = whole, Wide = wide, Tall = tall, Listed = listed };
        if (whole && !listed)
        {
            d.Listed = true;
            _wholeItems.Add(item);
        }
    }

    private static SKRectI Inside(SKRect r, float dx, float dy)
    {
        r.Inflate(-dx, -dy);
        return r.Width <= 0 || r.Height <= 0 ? SKRectI.Empty : SKRectI.Floor(r, inwards: true);
    }

    /// <summary>Whether an item noted since the last whole frame lies wholly outside <paramref name="rect"/> (then it need not be drawn there).</summary>
    public bool Outside(Component item, SKRectI rect)
    {
        var drawn = item.Drawn;
        // Not noted since the last whole frame: drawn, to be safe (the clip keeps it in the damage).
        if (drawn.Generation != _generation)
            return false;
        return drawn.Known && (drawn.Bounds.IsEmpty || !drawn.Bounds.IntersectsWith(rect));
    }

    /// <summary>Whether nothing of an interface subtree lies in <paramref name="rect"/> (then it is skipped whole).</summary>
    public bool Outside(Node node, SKRectI rect)
    {
        var drawn = node.DrawnSubtree;
        return drawn.Generation == _generation && drawn.Known && (drawn.Bounds.IsEmpty || !drawn.Bounds.IntersectsWith(rect));
    }

    /// <summary>While noting: the pixels an interface subtree covers, from its graphics' and its children's.</summary>
    public void NoteSubtree(Node node)
    {
        var bounds = SKRectI.Empty;
        var known = true;
        var components = node.Components;
        for (var i = 0; i < components.Count && known; i++)
        {
            if (components[i] is not Graphic { Enabled: true, IsDestroyed: false } graphic)
                continue;
            var d = graphic.Drawn;
            known = d.Generation == _generation && d.Known;
            Union(ref bounds, d.Bounds);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count && known; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || child.Layout is null)
                continue;
            var d = child.DrawnSubtree;
            known = d.Generation == _generation && d.Known;
            Union(ref bounds, d.Bounds);
        }
        KeepSubtree(node, bounds, known);
    }

    public void KeepSubtree(Node node, SKRectI bounds, bool known)
    {
        ref var d = ref node.DrawnSubtree;
        if (d.Generation == _generation && d.Frame == _frame)
        {
            // Drawn twice in this frame (by two cameras): both count.
            Union(ref bounds, d.Bounds);
            known &= d.Known;
        }
        d = new DrawnArea { Generation = _generation, Frame = _frame, Bounds = bounds, Known = known };
    }

    private static void Union(ref SKRectI into, SKRectI rect)
    {
        if (rect.IsEmpty)
            return;
        if (into.IsEmpty)
            into = rect;
        else
            into.Union(rect);
    }

    /// <summary>
    /// Whether a clip that cuts the graphic could change its pixels (a scaled picture, a gradient,
    /// a curved or outlined edge), and if so how far in from its bounds that can happen along its
    /// sides and in its corners (infinite: anywhere). Only partly covered pixels can change: a
    /// plain rectangle or text comes out the same under any clip.
    /// </summary>
    public static (bool Whole, float Edge, float Corner) ClipSensitivity(Graphic graphic, SKMatrix drawMatrix)
    {
        switch (graphic)
        {
            case Image { Sprite: null, GradientBottom: null } image when image.CornerRadius > 0 || image.OutlineWidth > 0:
                var scale = MathF.Max(MathF.Abs(drawMatrix.ScaleX) + MathF.Abs(drawMatrix.SkewX), MathF.Abs(drawMatrix.SkewY) + MathF.Abs(drawMatrix.ScaleY));
                return (true, image.OutlineWidth * scale + 2, (MathF.Max(image.CornerRadius, image.OutlineWidth) + 1) * scale + 2);
            case Image { Sprite: null, GradientBottom: null }:
                return (false, 0, 0);
            case Image or RawImage or Shape:
                return (true, float.PositiveInfinity, float.PositiveInfinity);
            default:
                // Plain rectangles, text, and triangles without antialiasing (graphics of unknown
                // extent redraw everything when they change, so a clip never cuts them afresh).
                return (false, 0, 0);
        }
    }

    // Frames are drawn on one thread at a time: the listing's quad corners need no allocation.
    [ThreadStatic] private static SKPoint[]? _quadPositions;
    [ThreadStatic] private static SKPoint[]? _quadUv;
    private static SKPoint[] QuadPositions => _quadPositions ??= new SKPoint[4];
    private static SKPoint[] QuadUv => _quadUv ??= new SKPoint[4];

    /// <summary>Whether a mesh samples its picture along each row from where the row starts (a copy drawn as it is does not): then a clip must not cut it.</summary>
    public static bool SampledAlongRows(MeshRenderer renderer, in Matrix4x4 world, Func<Vector3, SKPoint> toPixels)
    {
        var mesh = renderer.Mesh!;
        if (renderer.Material.MainTexture?.Image is not { } image || mesh.Uv.Length != mesh.Vertices.Length)
            return false;
        if (mesh.Vertices.Length != 4)
            return true;
        var positions = QuadPositions;
        var uv = QuadUv;
        for (var i = 0; i < 4; i++)
        {
            positions[i] = toPixels(Vector3.Transform(mesh.Vertices[i], world));
            uv[i] = new SKPoint(mesh.Uv[i].X * image.Width, (1 - mesh.Uv[i].Y) * image.Height);
        }
        return !TexturedMeshPainter.DrawsAsCopy(positions, uv, mesh.Triangles, renderer.Material.Color != SKColors.White, out _, out _);
    }
}
