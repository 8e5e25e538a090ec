using System.Numerics;

namespace Yokogao.Platform.Rendering;

/// <summary>
/// A triangle mesh with texture coordinates (0–1, y up). Setting an array tells the renderers
/// that draw the mesh; after changing an array in place, call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            MarkChanged();
        }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value;
            MarkChanged();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value;
            MarkChanged();
        }
    }

    /// <summary>Raised when the mesh changed: an array set, or <see cref="MarkChanged"/> after a change in place.</summary>
    public event Action? Changed;

    /// <summary>Tells whatever draws this mesh that its arrays changed.</summary>
    public void MarkChanged() => Changed?.Invoke();

    public Mesh Clone() => new() { Vertices = (Vector3[])Vertices.Clone(), Uv = (Vector2[])Uv.Clone(), Triangles = (int[])Triangles.Clone() };
}
