/*
 * Builds one flat rectangle in Start and hands it, with a material, to the node's MeshRenderer.
 * Set_Material may come before or after Start, since the material is kept in a field that
 * MeshUpdate applies once the mesh exists.
 */
using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using PlatformMesh = Yokogao.Platform.Rendering.Mesh;

namespace Yokogao.App.Meshes;

/// <summary>The plain textured quad behind the profile mesh: the unchanged photo around it.</summary>
public sealed class Mesh_Maker_Base : Behaviour
{
    public const float SIZE_3D_X = 5.6f;
    public const float SIZE_3D_Y = 6.45f;
    public const float OFFSET_Y = 1.35f;
    /// <summary>
    /// Vertices per axis, not cells: the step is the full size and the index list is fixed at four
    /// vertices, so raising this would widen the quad, not subdivide it.
    /// </summary>
    public const int X = 2;
    public const int Y = 2;

    public Material? mat;
    public PlatformMesh? mesh;
    public float cut_x;
    public float cut_y;
    public Vector2 minSize;
    public Vector2 size = new(SIZE_3D_X, SIZE_3D_Y);
    public Vector2 basePosition;
    public List<Vector3> vertexList = new();
    public List<Vector2> uvList = new();
    public List<int> indexList = new();
    /// <summary>
    /// Read only while Start builds the UVs; a later change has no effect on the mesh.
    /// </summary>
    public bool EDIT;

    private MeshRenderer? _meshRenderer;

    /// <summary>
    /// Looked up on first use and cached; a null result is looked up again next time.
    /// </summary>
    private MeshRenderer? Renderer => _meshRenderer ??= GetComponent<MeshRenderer>();

    protected override void Start()
    {
        // Lower-left corner: (-2.8, 1.35 - 3.225 = -1.875), which centres the quad on x = 0 and y
        // = OFFSET_Y.
        basePosition = new Vector2(-SIZE_3D_X / 2, OFFSET_Y - SIZE_3D_Y / 2);
        minSize = size;
        vertexList.Clear();
        uvList.Clear();
        indexList.Clear();
        for (var i = 0; i < X; i++)
        {
            for (var j = 0; j < Y; j++)
                vertexList.Add(new Vector3(basePosition.X + minSize.X * i, basePosition.Y + minSize.Y * j, 0));
        }
        // Vertices run up each column: 0 bottom-left, 1 top-left, 2 bottom-right, 3 top-right.
        // Both triangles wind the same way and share edge 1-2.
        indexList.AddRange([0, 1, 2, 3, 2, 1]);
        cut_x = 1;
        cut_y = 1;
        for (var i = 0; i < X; i++)
        {
            // Must keep the vertex loop's order, as UVs pair with vertices by index; without EDIT,
            // vertex 0 gets (1, 0) and vertex 1 gets (0, 0).
            for (var j = 0; j < Y; j++)
            {
                // The re-edit photo is read upright; the capture's keeps the camera's quarter turn.
                uvList.Add(EDIT ? new Vector2(cut_x * i, cut_y * j) : new Vector2(1 - cut_y * j, cut_x * i));
            }
        }
        mesh = new PlatformMesh { Vertices = vertexList.ToArray(), Uv = uvList.ToArray(), Triangles = indexList.ToArray() };
        MeshUpdate();
    }

    public void Set_Material(Material m)
    {
        mat = m;
        if (Renderer is not null)
            Renderer.Material = m;
    }

    /// <summary>Shows the quad with the current material again (it is not rebuilt).</summary>
    public void MeshUpdate()
    {
        if (Renderer is null)
            return;
        if (mat is not null)
            Renderer.Material = mat;
        if (mesh is not null)
            Renderer.Mesh = mesh;
    }
}
