using System.Numerics;

namespace Yokogao.Platform.Rendering;

/// <summary>A triangle mesh with texture coordinates (0–1, y up).</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; set; } = [];

    public Mesh Clone() => new() { Vertices = (Vector3[])Vertices.Clone(), Uv = (Vector2[])Uv.Clone(), Triangles = (int[])Triangles.Clone() };
}
