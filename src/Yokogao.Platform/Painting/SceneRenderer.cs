using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Painting;

/// <summary>
/// Draws a frame: the screen cameras in depth order (meshes and lines of their layers), then the
/// interface canvases on top, in sort order, then load order. The same code draws the window
/// on the GPU and headless frames on a raster surface.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly Runtime _runtime;
    private readonly FontLibrary _fonts;
    private readonly SKPaint _groupPaint = new();
    private DrawContext? _context;

    public SceneRenderer(Runtime runtime, FontLibrary fonts)
    {
        _runtime = runtime;
        _fonts = fonts;
    }

    private DrawContext Context => _context ??= new DrawContext(_fonts);

    public void Render(SKCanvas canvas, int width, int height) => DrawFrame(canvas, width, height);

    /// <summary>The retained target has missed frames drawn elsewhere: the next retained frame is drawn whole.</summary>
    public void ForgetRetained() => _retainedTarget = null;

    /// <summary>
    /// Draws a frame onto a target that keeps its pixels between frames (<paramref name="target"/>
    /// names it: the same object means the same pixels as the frame this drew there last). Only
    /// the pixels of what was marked as changed since that last frame are drawn again: the old
    /// extent of each marked component (kept from when it was drawn) and its new one, found by
    /// walking down the marked branches of the tree alone (nothing, if nothing was marked). The
    /// whole frame is drawn when <paramref name="whole"/> says something was shown, hidden, added
    /// or reordered, when something of unknown extent changed, or when the target is another.
    /// </summary>
    public void RenderRetained(SKCanvas canvas, int width, int height, object target, bool whole)
    {
        var sameTarget = ReferenceEquals(_retainedTarget, target) && _retainedSize == (width, height);
        _retainedTarget = target;
        _retainedSize = (width, height);
        _frame++;
        if (sameTarget && !whole && !_runtime.RedrawMarked)
            return;
        if (!sameTarget || whole || !FindDamage(width, height))
        {
            DrawWhole(canvas, width, height);
            return;
        }
        // One pass per rectangle, each clipped to it: Skia's antialiasing under a clip of many
        // rectangles differs from that under one by a shade, and the pixels must be those of a whole frame.
        _partial = true;
        try
        {
            foreach (var rect in _damage)
            {
                _damageRect = rect;
                canvas.Save();
                canvas.ResetMatrix();
                canvas.ClipRect(rect);
                DrawFrame(canvas, width, height);
                canvas.Restore();
            }
        }
        finally
        {
            _partial = false;
        }
    }

    /// <summary>Draws the whole frame, noting where each component is drawn for the frames after.</summary>
    private void DrawWhole(SKCanvas canvas, int width, int height)
    {
        _generation++;
        _wholeItems.Clear();
        _recording = true;
        try
        {
            DrawFrame(canvas, width, height);
        }
        finally
        {
            _recording = false;
        }
    }

    private readonly List<SKRectI> _damage = new();
    private readonly List<SKRectI> _pending = new();
    private readonly List<Component> _touched = new();
    private readonly List<Component> _wholeItems = new();
    private SKRectI _damageRect;
    private object? _retainedTarget;
    private (int, int) _retainedSize;
    private long _generation;
    private long _frame;
    // Drawing a whole retained frame: each component's extent is noted as it is drawn.
    private bool _recording;
    // Finding the damage: the marked branches are walked, nothing is drawn.
    private bool _collecting;
    // The extent of something that changed is not known: only a whole frame will do.
    private bool _unknown;
    private bool _partial;

    private bool Noting => _recording || _collecting;

    /// <summary>
    /// The pixels to draw again: the old and new extent of each component marked since the last
    /// frame. False when only a whole frame will do.
    /// </summary>
    private bool FindDamage(int width, int height)
    {
        _damage.Clear();
        _pending.Clear();
        _touched.Clear();
        _unknown = false;
        _collecting = true;
        try
        {
            CollectFrame(width, height);
        }
        finally
        {
            _collecting = false;
        }
        if (_unknown)
        {
            _unknown = false;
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

    private const int MaxDamageRects = 6;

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
    private void Note(Component item, SKRect? bounds, SKRect clip, bool whole = false, float edge = float.PositiveInfinity, float corner = float.PositiveInfinity)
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
    private void NoteNothing(Component item) => Keep(item, SKRectI.Empty, known: true, whole: false, SKRectI.Empty, SKRectI.Empty);

    private void Keep(Component item, SKRectI pixels, bool known, bool whole, SKRectI wide, SKRectI tall)
    {
        ref var d = ref item.Drawn;
        var current = d.Generation == _generation;
        if (_collecting && d.Frame != _frame)
        {
            // First seen in this frame: where it was drawn is drawn again.
            if (current && !d.Known)
                _unknown = true;
            else if (current)
                _pending.Add(d.Bounds);
            _touched.Add(item);
        }
        if (!known)
            _unknown |= _collecting;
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

    /// <summary>While drawing only what changed: whether this item lies wholly outside it (then it need not be drawn).</summary>
    private bool OutsideDamage(Component item)
    {
        if (!_partial)
            return false;
        var drawn = item.Drawn;
        // Not noted since the last whole frame: drawn, to be safe (the clip keeps it in the damage).
        if (drawn.Generation != _generation)
            return false;
        return drawn.Known && (drawn.Bounds.IsEmpty || !drawn.Bounds.IntersectsWith(_damageRect));
    }

    /// <summary>Whether a node or one of its ancestors moved, changed its layout or faded since the last frame drawn.</summary>
    private static bool SubtreeChanged(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.SubtreeChanged)
                return true;
        }
        return false;
    }

    /// <summary>Walks the marked branches as <see cref="DrawFrame"/> would draw them, noting the extents of what changed.</summary>
    private void CollectFrame(int width, int height)
    {
        var noDraw = NoDraw(width, height);
        GatherCameras();
        foreach (var camera in _cameras)
        {
            RenderCamera(camera, noDraw, width, height);
            if (_unknown)
                return;
        }
        var flip = new SKMatrix(1, 0, 0, 0, -1, height, 0, 0, 1);
        var screen = new SKRect(0, 0, width, height);
        foreach (var ui in CanvasesInDrawOrder())
        {
            if (ui.Node.ChangedBelow || SubtreeChanged(ui.Node.Parent))
                DrawCanvas(ui.Node, noDraw, flip, screen);
            if (_unknown)
                return;
        }
    }

    private SKNoDrawCanvas? _noDraw;

    private SKCanvas NoDraw(int width, int height)
    {
        if (_noDraw is null || _noDraw.DeviceClipBounds.Width != width || _noDraw.DeviceClipBounds.Height != height)
        {
            _noDraw?.Dispose();
            _noDraw = new SKNoDrawCanvas(width, height);
        }
        return _noDraw;
    }

    private void GatherCameras()
    {
        // Lists reused from frame to frame: a frame allocates nothing of its own.
        _cameras.Clear();
        foreach (var c in _runtime.AllComponents)
        {
            if (c is Camera { TargetTexture: null, IsActiveAndEnabled: true } camera)
                _cameras.Add(camera);
        }
        _cameras.Sort(ByDepth);
    }

    private void DrawFrame(SKCanvas canvas, int width, int height)
    {
        canvas.ResetMatrix();
        GatherCameras();
        // A first camera that clears the whole screen replaces every pixel: clearing it before is wasted.
        if (_cameras.Count == 0 || _cameras[0] is not { Clear: CameraClear.SolidColor, Viewport: { X: <= 0, Y: <= 0, XMax: >= 1, YMax: >= 1 } })
            canvas.Clear(SKColors.Black);
        foreach (var camera in _cameras)
            RenderCamera(camera, canvas, width, height);

        var flip = new SKMatrix(1, 0, 0, 0, -1, height, 0, 0, 1);
        var screen = new SKRect(0, 0, width, height);
        foreach (var ui in CanvasesInDrawOrder())
            DrawCanvas(ui.Node, canvas, flip, screen);
        canvas.ResetMatrix();
        canvas.Flush();
    }

    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);

    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();

    /// <summary>The shown screen canvases that are roots, in sort order, then load order (a list reused by the next call).</summary>
    private List<Canvas> CanvasesInDrawOrder() => Canvases.InDrawOrder(_runtime, _canvases);

    public void RenderCamera(Camera camera, SKCanvas canvas, int width, int height)
    {
        var r = new UiRect(camera.Viewport.X * width, camera.Viewport.Y * height, camera.Viewport.Width * width, camera.Viewport.Height * height);
        if (r.Width <= 0 || r.Height <= 0)
            return;
        var orthoHeight = 2 * camera.OrthographicSize;
        RenderView(camera, canvas, height, r, camera.Node.WorldPosition, orthoHeight * (r.Width / r.Height), orthoHeight);
    }

    /// <summary>
    /// Draws what the camera sees of one world rectangle (centre and size in world units) over a
    /// whole target of <paramref name="width"/> × <paramref name="height"/> pixels, whatever the
    /// camera's own viewport and size: a picture of a region at a resolution of its own.
    /// </summary>
    public void RenderRegion(Camera camera, SKCanvas canvas, int width, int height, Vector2 centre, Vector2 size)
    {
        if (width <= 0 || height <= 0 || size.X <= 0 || size.Y <= 0)
            return;
        var eye = new Vector3(centre, camera.Node.WorldPosition.Z);
        RenderView(camera, canvas, height, new UiRect(0, 0, width, height), eye, size.X, size.Y);
    }

    private void RenderView(Camera camera, SKCanvas canvas, int height, UiRect r, Vector3 eye, float orthoWidth, float orthoHeight)
    {
        canvas.Save();
        canvas.ResetMatrix();
        var clip = SKRect.Create(r.X, height - r.YMax, r.Width, r.Height);
        canvas.ClipRect(clip);
        var view = (eye, orthoWidth, orthoHeight, r);
        if (_collecting && camera.DrawnView != view)
        {
            // The camera moved or its view changed: all it shows is elsewhere.
            _unknown = true;
            canvas.Restore();
            return;
        }
        if (_recording)
            camera.DrawnView = view;
        if (camera.Clear == CameraClear.SolidColor && _recording)
            Note(camera, clip, clip);
        if (camera.Clear == CameraClear.SolidColor && !_collecting && !OutsideDamage(camera))
        {
            var bg = Context.Fill(camera.BackgroundColor);
            bg.IsAntialias = false;
            bg.BlendMode = SKBlendMode.Src;
            canvas.DrawRect(clip, bg);
        }

        SKPoint ToPixels(Vector3 world) => new(
            r.X + ((world.X - eye.X) / orthoWidth + 0.5f) * r.Width,
            height - (r.Y + ((world.Y - eye.Y) / orthoHeight + 0.5f) * r.Height));

        var items = _items;
        items.Clear();
        _worldCanvases.Clear();
        foreach (var c in _runtime.AllComponents)
        {
            if (!c.IsActiveAndEnabled || (camera.CullingMask & (1 << c.Node.Layer)) == 0)
                continue;
            switch (c)
            {
                // Gathered in the same walk, in creation order, and drawn after the meshes and lines.
                case Canvas { WorldSize: not null } worldCanvas:
                    _worldCanvases.Add(worldCanvas);
                    break;
                case MeshRenderer m when m.Mesh is not null && (!_collecting || m.ChangedSinceDrawn || SubtreeChanged(m.Node)):
                    items.Add((m.SortingOrder, -c.Node.WorldPosition.Z, c.Order, c));
                    break;
                case LineRenderer l when l.Positions.Length > 1 && (!_collecting || l.ChangedSinceDrawn || SubtreeChanged(l.Node)):
                    items.Add((l.SortingOrder, -c.Node.WorldPosition.Z, c.Order, c));
                    break;
            }
        }
        if (!_collecting)
            items.Sort(ByOrderDepthSequence);
        foreach (var (_, _, _, item) in items)
        {
            if (item is MeshRenderer mesh)
                DrawMesh(mesh, canvas, ToPixels, clip);
            else if (item is LineRenderer line)
                DrawLine(line, canvas, ToPixels, r.Height / orthoHeight, clip);
        }

        // World canvases: world units to the target's pixels (y down), then the canvas's own matrix.
        var sx = r.Width / orthoWidth;
        var sy = r.Height / orthoHeight;
        var worldToPixels = new SKMatrix(sx, 0, r.X + r.Width / 2f - eye.X * sx, 0, -sy, height - (r.Y + r.Height / 2f) + eye.Y * sy, 0, 0, 1);
        foreach (var ui in _worldCanvases)
        {
            if (!_collecting || ui.Node.ChangedBelow || SubtreeChanged(ui.Node.Parent))
                DrawCanvas(ui.Node, canvas, worldToPixels, clip);
        }
        canvas.Restore();
    }

    private readonly List<(int Order, float Z, long Seq, Component Item)> _items = new();
    private readonly List<Canvas> _worldCanvases = new();

    private static readonly Comparison<(int Order, float Z, long Seq, Component Item)> ByOrderDepthSequence = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Seq.CompareTo(b.Seq);

    private void DrawMesh(MeshRenderer renderer, SKCanvas canvas, Func<Vector3, SKPoint> toPixels, SKRect clip)
    {
        var mesh = renderer.Mesh!;
        if (mesh.Triangles.Length < 3 || mesh.Vertices.Length == 0)
            return;
        var world = renderer.Node.WorldMatrix;
        if (Noting)
        {
            var extent = SKRect.Empty;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                var p = toPixels(Vector3.Transform(mesh.Vertices[i], world));
                extent = i == 0 ? new SKRect(p.X, p.Y, p.X, p.Y) : SKRect.Union(extent, new SKRect(p.X, p.Y, p.X, p.Y));
            }
            Note(renderer, extent, clip, whole: SampledAlongRows(renderer, world, toPixels));
            if (_collecting)
                return;
        }
        if (OutsideDamage(renderer))
            return;
        var positions = new SKPoint[mesh.Vertices.Length];
        for (var i = 0; i < positions.Length; i++)
            positions[i] = toPixels(Vector3.Transform(mesh.Vertices[i], world));
        var image = renderer.Material.MainTexture?.Image;
        if (image is not null && mesh.Uv.Length == mesh.Vertices.Length)
        {
            var uv = new SKPoint[mesh.Uv.Length];
            for (var i = 0; i < uv.Length; i++)
                uv[i] = new SKPoint(mesh.Uv[i].X * image.Width, (1 - mesh.Uv[i].Y) * image.Height);
            using var tint = renderer.Material.Color != SKColors.White ? SKColorFilter.CreateBlendMode(renderer.Material.Color, SKBlendMode.Modulate) : null;
            TexturedMeshPainter.Draw(canvas, image, positions, uv, mesh.Triangles, tint);
            return;
        }
        var indices = new ushort[mesh.Triangles.Length - mesh.Triangles.Length % 3];
        for (var i = 0; i < indices.Length; i++)
            indices[i] = (ushort)mesh.Triangles[i];

        var paint = Context.Fill(renderer.Material.Color);
        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, positions, null, null, indices);
        canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
    }

    // Frames are drawn on one thread at a time: the listing's quad corners need no allocation.
    [ThreadStatic] private static SKPoint[]? _quadPositions;
    [ThreadStatic] private static SKPoint[]? _quadUv;
    private static SKPoint[] QuadPositions => _quadPositions ??= new SKPoint[4];
    private static SKPoint[] QuadUv => _quadUv ??= new SKPoint[4];

    /// <summary>Whether a mesh samples its picture along each row from where the row starts (a copy drawn as it is does not).</summary>
    private static bool SampledAlongRows(MeshRenderer renderer, in Matrix4x4 world, Func<Vector3, SKPoint> toPixels)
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

    private void DrawLine(LineRenderer line, SKCanvas canvas, Func<Vector3, SKPoint> toPixels, float pixelsPerUnit, SKRect clip)
    {
        var world = line.Node.WorldMatrix;
        var strokeWidth = Math.Max(1f, line.Width * pixelsPerUnit);
        if (Noting)
        {
            var extent = SKRect.Empty;
            for (var i = 0; i < line.Positions.Length; i++)
            {
                var p = toPixels(line.UseWorldSpace ? line.Positions[i] : Vector3.Transform(line.Positions[i], world));
                extent = i == 0 ? new SKRect(p.X, p.Y, p.X, p.Y) : SKRect.Union(extent, new SKRect(p.X, p.Y, p.X, p.Y));
            }
            // Round joins reach half the width past the points.
            extent.Inflate(strokeWidth, strokeWidth);
            Note(line, extent, clip);
            if (_collecting)
                return;
        }
        if (OutsideDamage(line))
            return;
        using var path = new SKPath();
        for (var i = 0; i < line.Positions.Length; i++)
        {
            var p = line.UseWorldSpace ? line.Positions[i] : Vector3.Transform(line.Positions[i], world);
            var px = toPixels(p);
            if (i == 0)
                path.MoveTo(px);
            else
                path.LineTo(px);
        }
        if (line.Loop)
            path.Close();
        var paint = Context.Stroke(line.Color, strokeWidth);
        paint.StrokeJoin = SKStrokeJoin.Round;
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// The pixels an interface subtree can cover (its shown objects' rectangles, a pixel wider for
    /// antialiased edges), or null when a graphic in it draws its own vertices, which may reach anywhere.
    /// </summary>
    private static SKRect? GroupBounds(Node node, SKMatrix toPixels, in Matrix4x4 parentWorld, UiRect parentRect)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Layout is not { } layout)
            return SKRect.Empty;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, DrawsInLocalUnits: true })
                return null;
        }
        var rect = layout.RectIn(parentRect);
        var world = node.LocalMatrixIn(parentRect) * parentWorld;
        var bounds = UiGeometry.ToTargetMatrix(world, toPixels).MapRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax));
        bounds.Inflate(1, 1);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (GroupBounds(children[i], toPixels, world, rect) is not { } child)
                return null;
            if (!child.IsEmpty)
                bounds.Union(child);
        }
        return bounds;
    }

    /// <summary>Draws a root canvas and what can be seen of it inside <paramref name="clip"/> (target pixels).</summary>
    private void DrawCanvas(Node root, SKCanvas canvas, SKMatrix toPixels, SKRect clip)
    {
        var parent = root.Parent;
        var parentWorld = parent?.WorldMatrix ?? Matrix4x4.Identity;
        var parentRect = parent?.Layout?.Rect ?? default;
        DrawInterface(root, canvas, toPixels, parentWorld, parentRect, clip, _collecting && SubtreeChanged(parent));
    }

    /// <summary>
    /// Draws an interface object and its children, walking down the tree with each parent's world
    /// matrix and rectangle, so nothing is computed twice. <paramref name="toPixels"/> maps world
    /// units to the target's pixels (y down). What lies outside <paramref name="clip"/> (the target,
    /// narrowed by each mask on the way down, in pixels) is not drawn, and a mask with nothing of
    /// it in view skips its children whole. Finding the damage, only marked branches are walked
    /// (<paramref name="changed"/>: an ancestor moved or faded, so everything below counts as changed).
    /// </summary>
    private void DrawInterface(Node node, SKCanvas canvas, SKMatrix toPixels, in Matrix4x4 parentWorld, UiRect parentRect, SKRect clip, bool changed = false)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Layout is not { } layout)
            return;
        if (_partial)
        {
            // Nothing of the subtree where this pass draws: skipped whole.
            var drawn = node.DrawnSubtree;
            if (drawn.Generation == _generation && drawn.Known && (drawn.Bounds.IsEmpty || !drawn.Bounds.IntersectsWith(_damageRect)))
                return;
        }
        if (_collecting)
        {
            changed |= node.SubtreeChanged;
            if (!changed && !node.ChangedBelow)
                return;
        }
        var group = node.GetComponent<GroupAlpha>();
        if (group is { Enabled: true, Alpha: <= 0f })
        {
            if (Noting)
                KeepSubtree(node, SKRectI.Empty, known: true);
            return;
        }

        var rect = layout.RectIn(parentRect);
        var world = node.LocalMatrixIn(parentRect) * parentWorld;
        var matrix = UiGeometry.ToTargetMatrix(world, toPixels);
        var bounds = matrix.MapRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax));

        var layered = group is { Enabled: true, Alpha: < 1f } && !_collecting;
        if (layered)
        {
            // One layer for the group, so it fades as one picture.
            canvas.Save();
            canvas.ResetMatrix();
            _groupPaint.Color = SKColors.White.WithAlpha((byte)Math.Round(group!.Alpha * 255));
            // A layer only as large as what the group draws: a screen-sized one costs a millisecond or more.
            var layer = GroupBounds(node, toPixels, parentWorld, parentRect) is { } extent && SKRect.Intersect(extent, clip) is { IsEmpty: false } visible
                ? visible
                : (SKRect?)null;
            if (layer is { } bounded)
                canvas.SaveLayer(bounded, _groupPaint);
            else
                canvas.SaveLayer(_groupPaint);
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic)
                continue;
            if (_collecting && !changed && !graphic.ChangedSinceDrawn)
                continue;
            // Graphics that draw their own vertices may reach outside their rectangle: never culled.
            if (!graphic.DrawsInLocalUnits && !bounds.IntersectsWith(clip))
            {
                if (Noting)
                    NoteNothing(graphic);
                continue;
            }
            var drawMatrix = graphic.DrawsInLocalUnits
                ? matrix
                : SKMatrix.Concat(matrix, new SKMatrix(1, 0, rect.X, 0, -1, rect.YMax, 0, 0, 1));
            if (Noting)
            {
                var (whole, edge, corner) = ClipSensitivity(graphic, drawMatrix);
                Note(graphic, graphic.DrawnBounds(rect.Width, rect.Height, Context) is { } drawn ? drawMatrix.MapRect(drawn) : null, clip, whole, edge, corner);
                if (_collecting)
                    continue;
            }
            if (OutsideDamage(graphic))
                continue;
            canvas.Save();
            canvas.SetMatrix(drawMatrix);
            graphic.Draw(canvas, rect.Width, rect.Height, Context);
            canvas.Restore();
        }

        var children = node.Children;
        if (children.Count > 0)
        {
            var masked = node.GetComponent<RectMask>() is { Enabled: true };
            var childClip = masked ? SKRect.Intersect(clip, bounds) : clip;
            if (childClip.IsEmpty && (_recording || (_collecting && changed)))
            {
                // Masked out whole now: what was drawn below is drawn again, as nothing.
                for (var i = 0; i < children.Count; i++)
                    NoteNothing(children[i]);
            }
            else if (!childClip.IsEmpty)
            {
                if (masked && !_collecting)
                {
                    canvas.Save();
                    if (matrix.SkewX == 0 && matrix.SkewY == 0)
                    {
                        // Upright: a pixel-aligned clip, which costs the drawing inside nothing (a
                        // soft-edged one would send every draw through a coverage mask).
                        canvas.ResetMatrix();
                        canvas.ClipRect(SKRect.Create(MathF.Round(bounds.Left), MathF.Round(bounds.Top),
                            MathF.Round(bounds.Right) - MathF.Round(bounds.Left), MathF.Round(bounds.Bottom) - MathF.Round(bounds.Top)));
                    }
                    else
                    {
                        canvas.SetMatrix(matrix);
                        canvas.ClipRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax), antialias: true);
                    }
                }
                for (var i = 0; i < children.Count; i++)
                {
                    if (_collecting && _unknown)
                        break;
                    DrawInterface(children[i], canvas, toPixels, world, rect, childClip, changed);
                }
                if (masked && !_collecting)
                    canvas.Restore();
            }
        }

        if (layered)
        {
            canvas.Restore();
            canvas.Restore();
        }
        if (Noting)
            NoteSubtree(node);
    }

    /// <summary>While noting: the pixels an interface subtree covers, from its graphics' and its children's.</summary>
    private void NoteSubtree(Node node)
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

    private void KeepSubtree(Node node, SKRectI bounds, bool known)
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

    /// <summary>Finding the damage: the shown graphics of a subtree that a mask now hides whole draw nothing.</summary>
    private void NoteNothing(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Layout is null)
            return;
        KeepSubtree(node, SKRectI.Empty, known: true);
        if (node.GetComponent<GroupAlpha>() is { Enabled: true, Alpha: <= 0f })
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                NoteNothing(graphic);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            NoteNothing(children[i]);
    }

    /// <summary>
    /// Whether a clip that cuts the graphic could change its pixels (a scaled picture, a gradient,
    /// a curved or outlined edge), and if so how far in from its bounds that can happen along its
    /// sides and in its corners (infinite: anywhere). Only partly covered pixels can change: a
    /// plain rectangle or text comes out the same under any clip.
    /// </summary>
    private static (bool Whole, float Edge, float Corner) ClipSensitivity(Graphic graphic, SKMatrix drawMatrix)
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
}
