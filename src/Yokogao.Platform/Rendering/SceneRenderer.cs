using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Rendering;

/// <summary>
/// Draws a frame: the screen cameras in depth order (meshes and lines of their layers), then the
/// interface canvases on top, in sort order, then load order. The same code draws the window
/// on the GPU and headless frames on a raster surface.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly Runtime _runtime;
    private readonly SKPaint _groupPaint = new();
    private DrawContext? _context;

    public SceneRenderer(Runtime runtime) => _runtime = runtime;

    private DrawContext Context => _context ??= new DrawContext(_runtime.Services.Fonts);

    public void Render(SKCanvas canvas, int width, int height)
    {
        canvas.ResetMatrix();
        canvas.Clear(SKColors.Black);
        // Lists reused from frame to frame: a frame allocates nothing of its own.
        _cameras.Clear();
        foreach (var c in _runtime.AllComponents)
        {
            if (c is Camera { TargetTexture: null, IsActiveAndEnabled: true } camera)
                _cameras.Add(camera);
        }
        _cameras.Sort(ByDepth);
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

    private static readonly Comparison<Canvas> ByDrawOrder = (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder)
        : a.Node.Scene.Sequence != b.Node.Scene.Sequence ? a.Node.Scene.Sequence.CompareTo(b.Node.Scene.Sequence)
        : a.Order.CompareTo(b.Order);

    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();

    /// <summary>The shown screen canvases that are roots, in sort order, then load order (a list reused by the next call).</summary>
    public List<Canvas> CanvasesInDrawOrder()
    {
        _canvases.Clear();
        foreach (var c in _runtime.AllComponents)
        {
            if (c is Canvas { WorldSize: null, IsActiveAndEnabled: true } canvas && !canvas.IsNested)
                _canvases.Add(canvas);
        }
        _canvases.Sort(ByDrawOrder);
        return _canvases;
    }

    public void RenderCamera(Camera camera, SKCanvas canvas, int width, int height)
    {
        var r = new UiRect(camera.Viewport.X * width, camera.Viewport.Y * height, camera.Viewport.Width * width, camera.Viewport.Height * height);
        if (r.Width <= 0 || r.Height <= 0)
            return;
        canvas.Save();
        canvas.ResetMatrix();
        var clip = SKRect.Create(r.X, height - r.YMax, r.Width, r.Height);
        canvas.ClipRect(clip);
        if (camera.Clear == CameraClear.SolidColor)
        {
            var bg = Context.Fill(camera.BackgroundColor);
            bg.IsAntialias = false;
            bg.BlendMode = SKBlendMode.Src;
            canvas.DrawRect(clip, bg);
        }

        var orthoHeight = 2 * camera.OrthographicSize;
        var orthoWidth = orthoHeight * (r.Width / r.Height);
        var eye = camera.Node.WorldPosition;
        SKPoint ToPixels(Vector3 world) => new(
            r.X + ((world.X - eye.X) / orthoWidth + 0.5f) * r.Width,
            height - (r.Y + ((world.Y - eye.Y) / orthoHeight + 0.5f) * r.Height));

        var items = new List<(int Order, float Z, long Seq, Component Item)>();
        foreach (var c in _runtime.AllComponents)
        {
            if (!c.IsActiveAndEnabled || (camera.CullingMask & (1 << c.Node.Layer)) == 0)
                continue;
            switch (c)
            {
                case MeshRenderer m when m.Mesh is not null:
                    items.Add((m.SortingOrder, -c.Node.WorldPosition.Z, c.Order, c));
                    break;
                case LineRenderer l when l.Positions.Length > 1:
                    items.Add((l.SortingOrder, -c.Node.WorldPosition.Z, c.Order, c));
                    break;
            }
        }
        foreach (var (_, _, _, item) in items.OrderBy(i => i.Order).ThenBy(i => i.Z).ThenBy(i => i.Seq))
        {
            if (item is MeshRenderer mesh)
                DrawMesh(mesh, canvas, ToPixels);
            else if (item is LineRenderer line)
                DrawLine(line, canvas, ToPixels, r.Height / orthoHeight);
        }

        // World canvases: world units to the target's pixels (y down), then the canvas's own matrix.
        var sx = r.Width / orthoWidth;
        var sy = r.Height / orthoHeight;
        var worldToPixels = new SKMatrix(sx, 0, r.X + r.Width / 2f - eye.X * sx, 0, -sy, height - (r.Y + r.Height / 2f) + eye.Y * sy, 0, 0, 1);
        foreach (var ui in _runtime.ComponentsOf<Canvas>(includeHidden: false))
        {
            if (ui.WorldSize is not null && (camera.CullingMask & (1 << ui.Node.Layer)) != 0)
                DrawCanvas(ui.Node, canvas, worldToPixels, clip);
        }
        canvas.Restore();
    }

    private void DrawMesh(MeshRenderer renderer, SKCanvas canvas, Func<Vector3, SKPoint> toPixels)
    {
        var mesh = renderer.Mesh!;
        if (mesh.Triangles.Length < 3 || mesh.Vertices.Length == 0)
            return;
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

    private void DrawLine(LineRenderer line, SKCanvas canvas, Func<Vector3, SKPoint> toPixels, float pixelsPerUnit)
    {
        var world = line.Node.WorldMatrix;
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
        var paint = Context.Stroke(line.Color, Math.Max(1f, line.Width * pixelsPerUnit));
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
        DrawInterface(root, canvas, toPixels, parentWorld, parentRect, clip);
    }

    /// <summary>
    /// Draws an interface object and its children, walking down the tree with each parent's world
    /// matrix and rectangle, so nothing is computed twice. <paramref name="toPixels"/> maps world
    /// units to the target's pixels (y down). What lies outside <paramref name="clip"/> (the target,
    /// narrowed by each mask on the way down, in pixels) is not drawn, and a mask with nothing of
    /// it in view skips its children whole.
    /// </summary>
    private void DrawInterface(Node node, SKCanvas canvas, SKMatrix toPixels, in Matrix4x4 parentWorld, UiRect parentRect, SKRect clip)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Layout is not { } layout)
            return;
        var group = node.GetComponent<GroupAlpha>();
        if (group is { Enabled: true, Alpha: <= 0f })
            return;

        var rect = layout.RectIn(parentRect);
        var world = node.LocalMatrixIn(parentRect) * parentWorld;
        var matrix = UiGeometry.ToTargetMatrix(world, toPixels);
        var bounds = matrix.MapRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax));

        var layered = group is { Enabled: true, Alpha: < 1f };
        if (layered)
        {
            // One layer for the group, so it fades as one picture.
            canvas.Save();
            canvas.ResetMatrix();
            _groupPaint.Color = SKColors.White.WithAlpha((byte)Math.Round(group!.Alpha * 255));
            // A layer only as large as what the group draws: a screen-sized one costs a millisecond or more.
            if (GroupBounds(node, toPixels, parentWorld, parentRect) is { } extent && SKRect.Intersect(extent, clip) is { IsEmpty: false } visible)
                canvas.SaveLayer(visible, _groupPaint);
            else
                canvas.SaveLayer(_groupPaint);
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic)
                continue;
            // Graphics that draw their own vertices may reach outside their rectangle: never culled.
            if (!graphic.DrawsInLocalUnits && !bounds.IntersectsWith(clip))
                continue;
            canvas.Save();
            if (graphic.DrawsInLocalUnits)
            {
                canvas.SetMatrix(matrix);
            }
            else
            {
                var box = new SKMatrix(1, 0, rect.X, 0, -1, rect.YMax, 0, 0, 1);
                canvas.SetMatrix(SKMatrix.Concat(matrix, box));
            }
            graphic.Draw(canvas, rect.Width, rect.Height, Context);
            canvas.Restore();
        }

        var children = node.Children;
        if (children.Count > 0)
        {
            var masked = node.GetComponent<RectMask>() is { Enabled: true };
            var childClip = masked ? SKRect.Intersect(clip, bounds) : clip;
            if (!childClip.IsEmpty)
            {
                if (masked)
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
                    DrawInterface(children[i], canvas, toPixels, world, rect, childClip);
                if (masked)
                    canvas.Restore();
            }
        }

        if (layered)
        {
            canvas.Restore();
            canvas.Restore();
        }
    }
}
