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
    private DrawContext? _context;

    public SceneRenderer(Runtime runtime) => _runtime = runtime;

    private DrawContext Context => _context ??= new DrawContext(_runtime.Services.Fonts);

    public void Render(SKCanvas canvas, int width, int height)
    {
        canvas.ResetMatrix();
        canvas.Clear(SKColors.Black);
        var cameras = _runtime.ComponentsOf<Camera>(includeHidden: false)
            .Where(c => c.TargetTexture is null)
            .OrderBy(c => c.Depth).ThenBy(c => c.Order)
            .ToList();
        foreach (var camera in cameras)
            RenderCamera(camera, canvas, width, height);

        var flip = new SKMatrix(1, 0, 0, 0, -1, height, 0, 0, 1);
        foreach (var ui in CanvasesInDrawOrder())
            DrawInterface(ui.Node, canvas, flip);
        canvas.ResetMatrix();
        canvas.Flush();
    }

    public IEnumerable<Canvas> CanvasesInDrawOrder() =>
        _runtime.ComponentsOf<Canvas>(includeHidden: false)
            .Where(c => c.WorldSize is null && (c.Node.Parent is null || c.Node.Parent.GetComponentInParent<Canvas>() is null))
            .OrderBy(c => c.SortOrder).ThenBy(c => c.Node.Scene.Sequence).ThenBy(c => c.Order);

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
            using var bg = new SKPaint { Color = camera.BackgroundColor, BlendMode = SKBlendMode.Src };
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
                DrawInterface(ui.Node, canvas, worldToPixels);
        }
        canvas.Restore();
    }

    private static void DrawMesh(MeshRenderer renderer, SKCanvas canvas, Func<Vector3, SKPoint> toPixels)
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

        using var paint = new SKPaint { IsAntialias = true, Color = renderer.Material.Color };
        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, positions, null, null, indices);
        canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
    }

    private static void DrawLine(LineRenderer line, SKCanvas canvas, Func<Vector3, SKPoint> toPixels, float pixelsPerUnit)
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
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = line.Color,
            StrokeWidth = Math.Max(1f, line.Width * pixelsPerUnit),
            StrokeJoin = SKStrokeJoin.Round,
        };
        canvas.DrawPath(path, paint);
    }

    /// <summary>Draws an interface subtree; <paramref name="toPixels"/> maps its world units to the target's pixels (y down).</summary>
    private void DrawInterface(Node node, SKCanvas canvas, SKMatrix toPixels)
    {
        if (!node.ActiveInHierarchy || node.Layout is null)
            return;
        var group = node.GetComponent<GroupAlpha>();
        if (group is { Enabled: true, Alpha: <= 0f })
            return;
        var layered = group is { Enabled: true, Alpha: < 1f };
        if (layered)
        {
            // One layer for the group, so it fades as one picture.
            canvas.Save();
            canvas.ResetMatrix();
            using var alpha = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(group!.Alpha * 255)) };
            canvas.SaveLayer(alpha);
        }
        var matrix = UiGeometry.ToTargetMatrix(node.WorldMatrix, toPixels);
        var rect = node.Layout.Rect;
        foreach (var c in node.Components)
        {
            if (c is not Graphic { IsActiveAndEnabled: true } graphic)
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

        var masked = node.GetComponent<RectMask>() is { Enabled: true };
        if (masked)
        {
            canvas.Save();
            canvas.SetMatrix(matrix);
            canvas.ClipRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax), antialias: true);
        }
        foreach (var child in node.Children.ToArray())
            DrawInterface(child, canvas, toPixels);
        if (masked)
            canvas.Restore();
        if (layered)
        {
            canvas.Restore();
            canvas.Restore();
        }
    }
}
