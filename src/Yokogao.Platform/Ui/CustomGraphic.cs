using SkiaSharp;

namespace Yokogao.Platform.Ui;

/// <summary>A graphic that supplies its own vertices and triangles (lines, markers, overlays).</summary>
public abstract class CustomGraphic : Graphic
{
    private UiMesh _mesh = new();
    private bool _dirty = true;

    /// <summary>Rebuilds the vertices before the next drawing.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Fills the mesh, in the rectangle's own units (origin at the pivot, y up).</summary>
    protected abstract void PopulateMesh(UiMesh mesh);

    protected internal override bool DrawsInLocalUnits => true;

    protected internal override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        if (_dirty)
        {
            _mesh.Clear();
            PopulateMesh(_mesh);
            _dirty = false;
        }
        if (_mesh.Indices.Count == 0)
            return;
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, _mesh.Positions.ToArray(), null, _mesh.Colors.ToArray(), _mesh.Indices.ToArray());
        canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
    }

    protected internal override void OnCopied()
    {
        _mesh = new UiMesh();
        _dirty = true;
    }
}
