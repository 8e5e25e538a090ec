using System.Numerics;
using SkiaSharp;

namespace Yokogao.Platform.Ui;

/// <summary>Vertices and triangles that a custom-drawn graphic supplies, in its rectangle's units (y up).</summary>
public sealed class UiMesh
{
    internal List<SKPoint> Positions { get; } = new();
    internal List<SKColor> Colors { get; } = new();
    internal List<ushort> Indices { get; } = new();

    public int VertexCount => Positions.Count;

    public void Clear()
    {
        Positions.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, SKColor color)
    {
        Positions.Add(new SKPoint(position.X, position.Y));
        Colors.Add(color);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }
}
