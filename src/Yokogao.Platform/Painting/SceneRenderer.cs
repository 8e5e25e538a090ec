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
    private readonly SpriteCache _sprites;
    private readonly SKPaint _groupPaint = new();
    private DrawContext? _context;

    public SceneRenderer(Runtime runtime, FontLibrary fonts, SpriteCache sprites)
    {
        _runtime = runtime;
        _fonts = fonts;
        _sprites = sprites;
    }

    private DrawContext Context => _context ??= new DrawContext(_fonts, _sprites);

    public void Render(SKCanvas canvas, int width, int height)
    {
        Gather();
        Direct(canvas);
        DrawFrame(width, height);
    }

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
        _tracker.NextFrame();
        if (sameTarget && !whole && !_runtime.RedrawMarked)
            return;
        Gather();
        if (!sameTarget || whole || !FindDamage(width, height))
        {
            DrawWhole(canvas, width, height);
            return;
        }
        // One walk of the tree, into a list of drawing steps that leaves out what lies outside
        // every rectangle; then the steps are played once per rectangle, each clipped to it (Skia's
        // antialiasing under a clip of many rectangles differs from that under one by a shade, and
        // the pixels must be those of a whole frame), skipping what lies outside that one.
        _partial = true;
        try
        {
            Record();
            DrawFrame(width, height);
        }
        finally
        {
            _partial = false;
        }
        var damage = _tracker.Damage;
        for (var i = 0; i < damage.Count; i++)
        {
            var rect = damage[i];
            canvas.Save();
            canvas.ResetMatrix();
            canvas.ClipRect(rect);
            Play(canvas, rect);
            canvas.Restore();
        }
    }

    /// <summary>Draws the whole frame, noting where each component is drawn for the frames after.</summary>
    private void DrawWhole(SKCanvas canvas, int width, int height)
    {
        _tracker.BeginRecording();
        try
        {
            Direct(canvas);
            DrawFrame(width, height);
        }
        finally
        {
            _tracker.EndRecording();
        }
    }

    private readonly DamageTracker _tracker = new();
    private object? _retainedTarget;
    private (int, int) _retainedSize;
    // Drawing only what changed: the walk lists the steps for every damage rectangle.
    private bool _partial;

    /// <summary>Finds the pixels to draw again (<see cref="DamageTracker.Damage"/>); false when only a whole frame will do.</summary>
    private bool FindDamage(int width, int height)
    {
        var known = false;
        _viewCount = 0;
        _tracker.BeginCollecting();
        try
        {
            CollectFrame(width, height);
        }
        finally
        {
            known = _tracker.EndCollecting();
        }
        return known;
    }

    /// <summary>
    /// While drawing only what changed: whether this item lies outside every damage rectangle (then
    /// it is not drawn); otherwise the steps it draws with are skipped where it lies outside one.
    /// True also finding the damage, when nothing is drawn.
    /// </summary>
    private bool OutsideDamage(Component item)
    {
        if (!_partial)
            return false;
        // By index: an enumerator of the list, as an interface, would be allocated at every call.
        var damage = _tracker.Damage;
        for (var i = 0; i < damage.Count; i++)
        {
            if (!_tracker.Outside(item, damage[i]))
                return false;
        }
        return true;
    }

    private bool OutsideDamage(Node node)
    {
        if (!_partial)
            return false;
        var damage = _tracker.Damage;
        for (var i = 0; i < damage.Count; i++)
        {
            if (!_tracker.Outside(node, damage[i]))
                return false;
        }
        return true;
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
        foreach (var camera in _cameras)
        {
            DrawCamera(camera, width, height);
            if (_tracker.Unknown)
                return;
        }
        var flip = new SKMatrix(1, 0, 0, 0, -1, height, 0, 0, 1);
        var screen = new SKRect(0, 0, width, height);
        foreach (var ui in _canvases)
        {
            if (ui.Node.ChangedBelow || SubtreeChanged(ui.Node.Parent))
                DrawCanvas(ui.Node, flip, screen);
            if (_tracker.Unknown)
                return;
        }
    }

    /// <summary>
    /// What a frame draws, from one pass over the components (lists reused from frame to frame: a
    /// frame allocates nothing of its own): the screen cameras in depth order, the root screen
    /// canvases in draw order, and, in creation order, the meshes, lines and world canvases the
    /// cameras pick from by layer. Every walk of the frame (finding the damage, drawing) reads these.
    /// </summary>
    private void Gather()
    {
        _cameras.Clear();
        _canvases.Clear();
        _drawables.Clear();
        foreach (var c in _runtime.AllComponents)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            switch (c)
            {
                case Camera { TargetTexture: null } camera:
                    _cameras.Add(camera);
                    break;
                case Canvas { WorldSize: null } canvas when !canvas.IsNested:
                    _canvases.Add(canvas);
                    break;
                case Canvas { WorldSize: not null }:
                case MeshRenderer { Mesh: not null }:
                case LineRenderer when ((LineRenderer)c).Positions.Length > 1:
                    _drawables.Add(c);
                    break;
            }
        }
        _cameras.Sort(ByDepth);
        _canvases.Sort(Canvases.ByDrawOrder);
    }

    private void DrawFrame(int width, int height)
    {
        Emit(new Step { Kind = StepKind.ResetMatrix });
        // A first camera that clears the whole screen replaces every pixel: clearing it before is wasted.
        if (_cameras.Count == 0 || _cameras[0] is not { Clear: CameraClear.SolidColor, Viewport: { X: <= 0, Y: <= 0, XMax: >= 1, YMax: >= 1 } })
            Emit(new Step { Kind = StepKind.Clear, Color = SKColors.Black });
        foreach (var camera in _cameras)
            DrawCamera(camera, width, height);

        var flip = new SKMatrix(1, 0, 0, 0, -1, height, 0, 0, 1);
        var screen = new SKRect(0, 0, width, height);
        foreach (var ui in _canvases)
            DrawCanvas(ui.Node, flip, screen);
        Emit(new Step { Kind = StepKind.ResetMatrix });
        Emit(new Step { Kind = StepKind.Flush });
    }

    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);

    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Component> _drawables = new();

    /// <summary>Draws what a camera sees, now (outside the frame's drawing: a camera rendered by hand).</summary>
    public void RenderCamera(Camera camera, SKCanvas canvas, int width, int height)
    {
        Gather();
        Direct(canvas);
        DrawCamera(camera, width, height);
    }

    private void DrawCamera(Camera camera, int width, int height)
    {
        var r = new UiRect(camera.Viewport.X * width, camera.Viewport.Y * height, camera.Viewport.Width * width, camera.Viewport.Height * height);
        if (r.Width <= 0 || r.Height <= 0)
            return;
        var orthoHeight = 2 * camera.OrthographicSize;
        RenderView(camera, height, r, camera.Node.WorldPosition, orthoHeight * (r.Width / r.Height), orthoHeight);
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
        Gather();
        Direct(canvas);
        RenderView(camera, height, new UiRect(0, 0, width, height), eye, size.X, size.Y);
    }

    private void RenderView(Camera camera, int height, UiRect r, Vector3 eye, float orthoWidth, float orthoHeight)
    {
        var clip = SKRect.Create(r.X, height - r.YMax, r.Width, r.Height);
        var view = (eye, orthoWidth, orthoHeight, r);
        if (_tracker.Collecting && camera.DrawnView != view)
        {
            // The camera moved or its view changed: all it shows is elsewhere.
            _tracker.MarkUnknown();
            return;
        }
        Emit(new Step { Kind = StepKind.Save });
        Emit(new Step { Kind = StepKind.ResetMatrix });
        Emit(new Step { Kind = StepKind.ClipRect, Rect = clip });
        if (_tracker.Recording)
            camera.DrawnView = view;
        if (camera.Clear == CameraClear.SolidColor && _tracker.Recording)
            _tracker.Note(camera, clip, clip);
        if (camera.Clear == CameraClear.SolidColor && !_tracker.Collecting && !OutsideDamage(camera))
        {
            var skip = BeginSkip(camera);
            Emit(new Step { Kind = StepKind.Background, Rect = clip, Color = camera.BackgroundColor });
            EndSkip(skip);
        }

        var viewIndex = NextView(r, eye, orthoWidth, orthoHeight, height);
        var toPixels = _views[viewIndex].ToPixels;

        var items = _items;
        items.Clear();
        _worldCanvases.Clear();
        foreach (var c in _drawables)
        {
            if ((camera.CullingMask & (1 << c.Node.Layer)) == 0)
                continue;
            switch (c)
            {
                // Gathered in the same walk, in creation order, and drawn after the meshes and lines.
                case Canvas { WorldSize: not null } worldCanvas:
                    _worldCanvases.Add(worldCanvas);
                    break;
                case MeshRenderer m when m.Mesh is not null && (!_tracker.Collecting || m.ChangedSinceDrawn || SubtreeChanged(m.Node)):
                    items.Add((m.SortingOrder, -c.Node.WorldPosition.Z, c.Order, c));
                    break;
                case LineRenderer l when l.Positions.Length > 1 && (!_tracker.Collecting || l.ChangedSinceDrawn || SubtreeChanged(l.Node)):
                    items.Add((l.SortingOrder, -c.Node.WorldPosition.Z, c.Order, c));
                    break;
            }
        }
        if (!_tracker.Collecting)
            items.Sort(ByOrderDepthSequence);
        foreach (var (_, _, _, item) in items)
        {
            if (item is MeshRenderer mesh)
                DrawMesh(mesh, toPixels, viewIndex, clip);
            else if (item is LineRenderer line)
                DrawLine(line, toPixels, viewIndex, clip);
        }

        // World canvases: world units to the target's pixels (y down), then the canvas's own matrix.
        var sx = r.Width / orthoWidth;
        var sy = r.Height / orthoHeight;
        var worldToPixels = new SKMatrix(sx, 0, r.X + r.Width / 2f - eye.X * sx, 0, -sy, height - (r.Y + r.Height / 2f) + eye.Y * sy, 0, 0, 1);
        foreach (var ui in _worldCanvases)
        {
            if (!_tracker.Collecting || ui.Node.ChangedBelow || SubtreeChanged(ui.Node.Parent))
                DrawCanvas(ui.Node, worldToPixels, clip);
        }
        Emit(new Step { Kind = StepKind.Restore });
    }

    private readonly List<(int Order, float Z, long Seq, Component Item)> _items = new();
    private readonly List<Canvas> _worldCanvases = new();

    private static readonly Comparison<(int Order, float Z, long Seq, Component Item)> ByOrderDepthSequence = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Seq.CompareTo(b.Seq);

    private void DrawMesh(MeshRenderer renderer, Func<Vector3, SKPoint> toPixels, int view, SKRect clip)
    {
        var mesh = renderer.Mesh!;
        if (mesh.Triangles.Length < 3 || mesh.Vertices.Length == 0)
            return;
        var world = renderer.Node.WorldMatrix;
        if (_tracker.Noting)
        {
            var extent = SKRect.Empty;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                var p = toPixels(Vector3.Transform(mesh.Vertices[i], world));
                extent = i == 0 ? new SKRect(p.X, p.Y, p.X, p.Y) : SKRect.Union(extent, new SKRect(p.X, p.Y, p.X, p.Y));
            }
            _tracker.Note(renderer, extent, clip, whole: DamageTracker.SampledAlongRows(renderer, world, toPixels));
            if (_tracker.Collecting)
                return;
        }
        if (OutsideDamage(renderer))
            return;
        var skip = BeginSkip(renderer);
        Emit(new Step { Kind = StepKind.Mesh, Target = renderer, Index = view });
        EndSkip(skip);
    }

    private void PaintMesh(SKCanvas canvas, MeshRenderer renderer, Func<Vector3, SKPoint> toPixels)
    {
        var mesh = renderer.Mesh!;
        var world = renderer.Node.WorldMatrix;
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

    private void DrawLine(LineRenderer line, Func<Vector3, SKPoint> toPixels, int view, SKRect clip)
    {
        var world = line.Node.WorldMatrix;
        var strokeWidth = Math.Max(1f, line.Width * _views[view].PixelsPerUnit);
        if (_tracker.Noting)
        {
            var extent = SKRect.Empty;
            for (var i = 0; i < line.Positions.Length; i++)
            {
                var p = toPixels(line.UseWorldSpace ? line.Positions[i] : Vector3.Transform(line.Positions[i], world));
                extent = i == 0 ? new SKRect(p.X, p.Y, p.X, p.Y) : SKRect.Union(extent, new SKRect(p.X, p.Y, p.X, p.Y));
            }
            // Round joins reach half the width past the points.
            extent.Inflate(strokeWidth, strokeWidth);
            _tracker.Note(line, extent, clip);
            if (_tracker.Collecting)
                return;
        }
        if (OutsideDamage(line))
            return;
        var skip = BeginSkip(line);
        Emit(new Step { Kind = StepKind.Line, Target = line, Index = view });
        EndSkip(skip);
    }

    private void PaintLine(SKCanvas canvas, LineRenderer line, Func<Vector3, SKPoint> toPixels, float pixelsPerUnit)
    {
        var world = line.Node.WorldMatrix;
        var strokeWidth = Math.Max(1f, line.Width * pixelsPerUnit);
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
    private void DrawCanvas(Node root, SKMatrix toPixels, SKRect clip)
    {
        var parent = root.Parent;
        var parentWorld = parent?.WorldMatrix ?? Matrix4x4.Identity;
        var parentRect = parent?.Layout?.Rect ?? default;
        DrawInterface(root, toPixels, parentWorld, parentRect, clip, _tracker.Collecting && SubtreeChanged(parent));
    }

    /// <summary>
    /// Draws an interface object and its children, walking down the tree with each parent's world
    /// matrix and rectangle, so nothing is computed twice. <paramref name="toPixels"/> maps world
    /// units to the target's pixels (y down). What lies outside <paramref name="clip"/> (the target,
    /// narrowed by each mask on the way down, in pixels) is not drawn, and a mask with nothing of
    /// it in view skips its children whole. Finding the damage, only marked branches are walked
    /// (<paramref name="changed"/>: an ancestor moved or faded, so everything below counts as changed).
    /// </summary>
    private void DrawInterface(Node node, SKMatrix toPixels, in Matrix4x4 parentWorld, UiRect parentRect, SKRect clip, bool changed = false)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Layout is not { } layout)
            return;
        // Nothing of the subtree where anything is drawn again: skipped whole.
        if (OutsideDamage(node))
            return;
        var subtree = BeginSkip(node);
        if (_tracker.Collecting)
        {
            changed |= node.SubtreeChanged;
            if (!changed && !node.ChangedBelow)
                return;
        }
        var group = node.GetComponent<GroupAlpha>();
        if (group is { Enabled: true, Alpha: <= 0f })
        {
            if (_tracker.Noting)
                _tracker.KeepSubtree(node, SKRectI.Empty, known: true);
            EndSkip(subtree);
            return;
        }

        var rect = layout.RectIn(parentRect);
        var world = node.LocalMatrixIn(parentRect) * parentWorld;
        var matrix = UiGeometry.ToTargetMatrix(world, toPixels);
        var bounds = matrix.MapRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax));

        var layered = group is { Enabled: true, Alpha: < 1f } && !_tracker.Collecting;
        if (layered)
        {
            // One layer for the group, so it fades as one picture.
            Emit(new Step { Kind = StepKind.Save });
            Emit(new Step { Kind = StepKind.ResetMatrix });
            var alpha = SKColors.White.WithAlpha((byte)Math.Round(group!.Alpha * 255));
            // A layer only as large as what the group draws: a screen-sized one costs a millisecond or more.
            var layer = GroupBounds(node, toPixels, parentWorld, parentRect) is { } extent && SKRect.Intersect(extent, clip) is { IsEmpty: false } visible
                ? visible
                : (SKRect?)null;
            Emit(new Step { Kind = StepKind.SaveLayer, Color = alpha, Rect = layer ?? default, Flag = layer is not null });
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic)
                continue;
            if (_tracker.Collecting && !changed && !graphic.ChangedSinceDrawn)
                continue;
            // Graphics that draw their own vertices may reach outside their rectangle: never culled.
            if (!graphic.DrawsInLocalUnits && !bounds.IntersectsWith(clip))
            {
                if (_tracker.Noting)
                    _tracker.NoteNothing(graphic);
                continue;
            }
            var drawMatrix = graphic.DrawsInLocalUnits
                ? matrix
                : SKMatrix.Concat(matrix, new SKMatrix(1, 0, rect.X, 0, -1, rect.YMax, 0, 0, 1));
            if (_tracker.Noting)
            {
                var (whole, edge, corner) = DamageTracker.ClipSensitivity(graphic, drawMatrix);
                _tracker.Note(graphic, graphic.DrawnBounds(rect.Width, rect.Height, Context) is { } drawn ? drawMatrix.MapRect(drawn) : null, clip, whole, edge, corner);
                if (_tracker.Collecting)
                    continue;
            }
            if (OutsideDamage(graphic))
                continue;
            var skip = BeginSkip(graphic);
            Emit(new Step { Kind = StepKind.Graphic, Target = graphic, Matrix = drawMatrix, Width = rect.Width, Height = rect.Height });
            EndSkip(skip);
        }

        var children = node.Children;
        if (children.Count > 0)
        {
            var masked = node.GetComponent<RectMask>() is { Enabled: true };
            var childClip = masked ? SKRect.Intersect(clip, bounds) : clip;
            if (childClip.IsEmpty && (_tracker.Recording || (_tracker.Collecting && changed)))
            {
                // Masked out whole now: what was drawn below is drawn again, as nothing.
                for (var i = 0; i < children.Count; i++)
                    NoteNothing(children[i]);
            }
            else if (!childClip.IsEmpty)
            {
                if (masked && !_tracker.Collecting)
                {
                    Emit(new Step { Kind = StepKind.Save });
                    if (matrix.SkewX == 0 && matrix.SkewY == 0)
                    {
                        // Upright: a pixel-aligned clip, which costs the drawing inside nothing (a
                        // soft-edged one would send every draw through a coverage mask).
                        Emit(new Step { Kind = StepKind.ResetMatrix });
                        Emit(new Step
                        {
                            Kind = StepKind.ClipRect,
                            Rect = SKRect.Create(MathF.Round(bounds.Left), MathF.Round(bounds.Top),
                                MathF.Round(bounds.Right) - MathF.Round(bounds.Left), MathF.Round(bounds.Bottom) - MathF.Round(bounds.Top)),
                        });
                    }
                    else
                    {
                        Emit(new Step { Kind = StepKind.SetMatrix, Matrix = matrix });
                        Emit(new Step { Kind = StepKind.ClipRect, Rect = new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax), Flag = true });
                    }
                }
                for (var i = 0; i < children.Count; i++)
                {
                    if (_tracker.Collecting && _tracker.Unknown)
                        break;
                    DrawInterface(children[i], toPixels, world, rect, childClip, changed);
                }
                if (masked && !_tracker.Collecting)
                    Emit(new Step { Kind = StepKind.Restore });
            }
        }

        if (layered)
        {
            Emit(new Step { Kind = StepKind.Restore });
            Emit(new Step { Kind = StepKind.Restore });
        }
        if (_tracker.Noting)
            _tracker.NoteSubtree(node);
        EndSkip(subtree);
    }

    /// <summary>Finding the damage: the shown graphics of a subtree that a mask now hides whole draw nothing.</summary>
    private void NoteNothing(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Layout is null)
            return;
        _tracker.KeepSubtree(node, SKRectI.Empty, known: true);
        if (node.GetComponent<GroupAlpha>() is { Enabled: true, Alpha: <= 0f })
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                _tracker.NoteNothing(graphic);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            NoteNothing(children[i]);
    }

    // ---------------------------------------------------------------- drawing steps

    /// <summary>What one drawing step does to the canvas (see <see cref="Execute"/>).</summary>
    private enum StepKind : byte
    {
        Save,
        Restore,
        ResetMatrix,
        SetMatrix,
        ClipRect,
        Clear,
        SaveLayer,
        Background,
        Mesh,
        Line,
        Graphic,
        Flush,
        // Played per damage rectangle: the steps up to Index are skipped where Target (a component
        // or an interface subtree) lies outside the rectangle.
        Skip,
    }

    private struct Step
    {
        public StepKind Kind;
        // ClipRect: antialiased; SaveLayer: bounded by Rect.
        public bool Flag;
        // Mesh, Line: the camera's view; Skip: the step after those skipped.
        public int Index;
        public SKColor Color;
        public SKRect Rect;
        public SKMatrix Matrix;
        public float Width;
        public float Height;
        public object? Target;
    }

    /// <summary>A camera's view of the world onto target pixels (y down); kept from walk to walk, set anew for each view.</summary>
    private sealed class View
    {
        private UiRect _r;
        private Vector3 _eye;
        private float _orthoWidth;
        private float _orthoHeight;
        private int _height;

        public View() => ToPixels = Map;

        public void Set(UiRect r, Vector3 eye, float orthoWidth, float orthoHeight, int height)
        {
            _r = r;
            _eye = eye;
            _orthoWidth = orthoWidth;
            _orthoHeight = orthoHeight;
            _height = height;
        }

        public Func<Vector3, SKPoint> ToPixels { get; }

        public float PixelsPerUnit => _r.Height / _orthoHeight;

        private SKPoint Map(Vector3 world) => new(
            _r.X + ((world.X - _eye.X) / _orthoWidth + 0.5f) * _r.Width,
            _height - (_r.Y + ((world.Y - _eye.Y) / _orthoHeight + 0.5f) * _r.Height));
    }

    private readonly List<Step> _steps = new();
    // The views of the walk so far (the first _viewCount), and more kept for later walks.
    private readonly List<View> _views = new();
    private int _viewCount;
    // Drawing straight onto this canvas; null while the steps are listed for playing later.
    private SKCanvas? _direct;

    /// <summary>The walk that follows draws as it goes.</summary>
    private void Direct(SKCanvas canvas)
    {
        _direct = canvas;
        _steps.Clear();
        _viewCount = 0;
    }

    /// <summary>The walk that follows lists its steps, to be played by <see cref="Play"/>.</summary>
    private void Record()
    {
        _direct = null;
        _steps.Clear();
        _viewCount = 0;
    }

    private int NextView(UiRect r, Vector3 eye, float orthoWidth, float orthoHeight, int height)
    {
        if (_viewCount == _views.Count)
            _views.Add(new View());
        _views[_viewCount].Set(r, eye, orthoWidth, orthoHeight, height);
        return _viewCount++;
    }

    private void Emit(Step step)
    {
        // Finding the damage draws nothing.
        if (_tracker.Collecting)
            return;
        if (_direct is { } canvas)
            Execute(step, canvas);
        else
            _steps.Add(step);
    }

    /// <summary>While listing steps for damage rectangles: the steps that follow, up to <see cref="EndSkip"/>, are the target's.</summary>
    private int BeginSkip(object target)
    {
        if (_tracker.Collecting || _direct is not null)
            return -1;
        _steps.Add(new Step { Kind = StepKind.Skip, Target = target });
        return _steps.Count - 1;
    }

    private void EndSkip(int skip)
    {
        if (skip >= 0)
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_steps)[skip].Index = _steps.Count;
    }

    /// <summary>Plays the listed steps inside one damage rectangle, skipping what lies wholly outside it.</summary>
    private void Play(SKCanvas canvas, SKRectI rect)
    {
        var steps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_steps);
        for (var i = 0; i < steps.Length; i++)
        {
            ref var step = ref steps[i];
            if (step.Kind != StepKind.Skip)
            {
                Execute(step, canvas);
                continue;
            }
            var outside = step.Target is Node node ? _tracker.Outside(node, rect) : _tracker.Outside((Component)step.Target!, rect);
            if (outside)
                i = step.Index - 1;
        }
    }

    private void Execute(in Step step, SKCanvas canvas)
    {
        switch (step.Kind)
        {
            case StepKind.Save:
                canvas.Save();
                break;
            case StepKind.Restore:
                canvas.Restore();
                break;
            case StepKind.ResetMatrix:
                canvas.ResetMatrix();
                break;
            case StepKind.SetMatrix:
                canvas.SetMatrix(step.Matrix);
                break;
            case StepKind.ClipRect:
                canvas.ClipRect(step.Rect, antialias: step.Flag);
                break;
            case StepKind.Clear:
                canvas.Clear(step.Color);
                break;
            case StepKind.SaveLayer:
                _groupPaint.Color = step.Color;
                if (step.Flag)
                    canvas.SaveLayer(step.Rect, _groupPaint);
                else
                    canvas.SaveLayer(_groupPaint);
                break;
            case StepKind.Background:
                var bg = Context.Fill(step.Color);
                bg.IsAntialias = false;
                bg.BlendMode = SKBlendMode.Src;
                canvas.DrawRect(step.Rect, bg);
                break;
            case StepKind.Mesh:
                PaintMesh(canvas, (MeshRenderer)step.Target!, _views[step.Index].ToPixels);
                break;
            case StepKind.Line:
                PaintLine(canvas, (LineRenderer)step.Target!, _views[step.Index].ToPixels, _views[step.Index].PixelsPerUnit);
                break;
            case StepKind.Graphic:
                var graphic = (Graphic)step.Target!;
                canvas.Save();
                canvas.SetMatrix(step.Matrix);
                graphic.Draw(canvas, step.Width, step.Height, Context);
                canvas.Restore();
                break;
            case StepKind.Flush:
                canvas.Flush();
                break;
        }
    }
}
