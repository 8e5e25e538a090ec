using SkiaSharp;

namespace Yokogao.Platform.Ui;

/// <summary>A graphic that supplies its own vertices and triangles (lines, markers, overlays).</summary>
public abstract class CustomGraphic : Graphic
{
    private UiMesh _mesh = new();
    private SKVertices? _vertices;
    private bool _dirty = true;

    /// <summary>Rebuilds the vertices before the next drawing, and marks the graphic for drawing.</summary>
    public void SetVerticesDirty()
    {
        _dirty = true;
        MarkChanged();
    }

    /// <summary>Fills the mesh, in the rectangle's own units (origin at the pivot, y up).</summary>
    protected abstract void PopulateMesh(UiMesh mesh);

    protected internal override bool DrawsInLocalUnits => true;

    protected internal override SKRect? DrawnBounds(float width, float height, DrawContext context)
    {
        Build();
        if (_vertices is null)
            return SKRect.Empty;
        var positions = _mesh.Positions;
        var bounds = new SKRect(positions[0].X, positions[0].Y, positions[0].X, positions[0].Y);
        foreach (var p in positions)
            bounds.Union(new SKRect(p.X, p.Y, p.X, p.Y));
        return bounds;
    }

    protected internal override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        Build();
        if (_vertices is null)
            return;
        canvas.DrawVertices(_vertices, SKBlendMode.Modulate, context.Fill(SKColors.White));
    }

    private void Build()
    {
        if (_dirty)
        {
            // The vertices are made once per change, not per draw.
            _mesh.Clear();
            PopulateMesh(_mesh);
            _vertices?.Dispose();
            _vertices = _mesh.Indices.Count == 0
                ? null
                : SKVertices.CreateCopy(SKVertexMode.Triangles, _mesh.Positions.ToArray(), null, _mesh.Colors.ToArray(), _mesh.Indices.ToArray());
            _dirty = false;
        }
    }

    protected internal override void OnCopied()
    {
        _mesh = new UiMesh();
        _vertices = null;
        _dirty = true;
    }

    protected internal override void OnDestroyed()
    {
        _vertices?.Dispose();
        _vertices = null;
    }
}
