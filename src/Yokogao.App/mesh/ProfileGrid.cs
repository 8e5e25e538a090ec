using System.Numerics;

namespace Yokogao.App.Meshes;

/// <summary>
/// What the profile grid is built from besides the landmarks: the millimetre step of the
/// adjustment (mesh units per 0.1 mm; zero, negative or not finite when there is none yet), how
/// many steps a lip may take either way, and how many tenths of a degree it may turn either way.
/// </summary>
public readonly record struct ProfileGridOptions(float StepUnits, int StepLimit = Drug_3D.OFFSET_LIMIT, float TurnLimit = Point_Mover_3D.Rot_Limit);

/// <summary>
/// The built grid: 54 vertices (six columns of nine rows, column-major, row 0 at the ninth pin
/// below the chin), their texture coordinates on the photo, 80 triangles, the nine pins it was
/// built on (the eighth landmark's mirror below the chin added) and where its front edge lies.
/// </summary>
public sealed record ProfileGridMesh(Vector3[] Vertices, Vector2[] Uv, int[] Triangles, Vector3[] Pins, float FrontEdge);

/// <summary>
/// The profile mesh's grid as plain arrays: columns 0 (the photo's centre line), 1 (half way to
/// the profile), 2 (the profile through the landmarks), 3 and 4 (thirds towards the front edge)
/// and 5 (the front edge), each row at one pin's height; no scene, nodes or textures.
/// </summary>
public static class ProfileGrid
{
    public const int Columns = 6;
    public const int Rows = 9;
    public const int VertexCount = Columns * Rows;
    public const int TriangleCount = (Columns - 1) * (Rows - 1) * 2;

    /// <summary>The photo's size in mesh units and in landmark panel units.</summary>
    public const float MeshWidth = 5.6f;
    public const float MeshHeight = 6.45f;
    public const int PanelWidth = 750;
    public const int PanelHeight = 925;

    /// <summary>Mesh y of panel y 0: the landmark panel's origin in the mesh's frame.</summary>
    public const float PanelOriginY = 1.07f;

    /// <summary>Mesh y that the texture's centre line runs through (1.35 in the base mesh's frame).</summary>
    public const float TextureCentreY = 1.4f;

    /// <summary>The lowest the ninth pin lies, in panel units.</summary>
    public const float LowestPin = -410f;

    /// <summary>The nearest the mesh's front edge lies to the middle: the photo's own front edge.</summary>
    public const float MinFrontEdge = MeshWidth / 2;

    /// <summary>Room left ahead of the furthest a lip can reach, in mesh units.</summary>
    public const float FrontMargin = 0.1f;

    /// <summary>The largest step counted for the reach (0.1 mm of a photo at 20 pixels a millimetre).</summary>
    public const float MaxStep = 0.01f;

    /// <summary>Builds the grid on the eight landmarks (panel units, nose tip first).</summary>
    public static ProfileGridMesh Build(ReadOnlySpan<Vector3> landmarks, ProfileGridOptions options)
    {
        if (landmarks.Length < 8)
            throw new ArgumentException("eight landmarks are needed", nameof(landmarks));
        var pins = new Vector3[Rows];
        landmarks[..8].CopyTo(pins);
        var p6 = pins[6];
        var p7 = pins[7];
        pins[8] = new Vector3(p7.X, MathF.Max(p7.Y + (p7.Y - p6.Y), LowestPin), p7.Z);

        var vertices = new Vector3[VertexCount];
        var n = 0;
        for (var p = 8; p >= 0; p--)
            vertices[n++] = new Vector3(0, MeshY(pins[p]), 0);
        for (var p = 8; p >= 0; p--)
            vertices[n++] = new Vector3(pins[p].X * 0.5f / (PanelWidth / 2f) * (MeshWidth / 2), MeshY(pins[p]), 0);
        for (var p = 8; p >= 0; p--)
            vertices[n++] = new Vector3(MeshX(pins[p]), MeshY(pins[p]), 0);
        var front = FrontEdge(vertices, options);
        for (var i = 1; i <= 2; i++)
        {
            for (var p = 8; p >= 0; p--)
            {
                var x = MeshX(pins[p]);
                vertices[n++] = new Vector3(x + (front - x) * i / 3f, MeshY(pins[p]), 0);
            }
        }
        for (var p = 8; p >= 0; p--)
            vertices[n++] = new Vector3(front, MeshY(pins[p]), 0);

        var uv = new Vector2[VertexCount];
        for (var v = 0; v < VertexCount; v++)
            uv[v] = TextureAt(vertices[v]);

        var triangles = new int[TriangleCount * 3];
        var t = 0;
        for (var c = 0; c <= 4; c++)
        {
            for (var r = 0; r <= 7; r++)
            {
                triangles[t++] = 9 * c + r;
                triangles[t++] = 9 * c + r + 1;
                triangles[t++] = 9 * c + r + 9;
            }
        }
        for (var c = 5; c >= 1; c--)
        {
            for (var r = 8; r >= 1; r--)
            {
                triangles[t++] = 9 * c + r;
                triangles[t++] = 9 * c + r - 1;
                triangles[t++] = 9 * (c - 1) + r;
            }
        }
        return new ProfileGridMesh(vertices, uv, triangles, pins, front);
    }

    /// <summary>Where on the photo a mesh point is (the photo keeps the camera's quarter turn).</summary>
    public static Vector2 TextureAt(Vector3 v) =>
        new(1 - (v.Y - TextureCentreY + MeshHeight / 2) / MeshHeight, (v.X + MeshWidth / 2) / MeshWidth);

    /// <summary>A landmark's mesh x.</summary>
    public static float MeshX(Vector3 pin) => pin.X / (PanelWidth / 2f) * (MeshWidth / 2);

    /// <summary>A landmark's mesh y.</summary>
    public static float MeshY(Vector3 pin) => pin.Y / (PanelHeight / 2f) * (MeshHeight / 2) + PanelOriginY;

    /// <summary>A built vertex back in panel units.</summary>
    public static Vector3 ToPanel(Vector3 v) =>
        new(v.X / (MeshWidth / 2) * (PanelWidth / 2f), (v.Y - PanelOriginY) / (MeshHeight / 2) * (PanelHeight / 2f), 0);

    /// <summary>
    /// Where the mesh's front edge lies: at the photo's front edge, so that the deformation ahead
    /// of the lips spreads over the whole backdrop and the photo's edge stays where it is; further
    /// ahead only when a lip moved its whole range forward and turned to its limits about both
    /// pivots would reach it, so the mesh never folds back on itself. Where nothing moved the mesh
    /// shows the photo's own pixels, wherever its edge is. Needs columns 0 to 2 built.
    /// </summary>
    private static float FrontEdge(Vector3[] vertices, ProfileGridOptions options)
    {
        var step = options.StepUnits is > 0 and var b && float.IsFinite(b) ? MathF.Min(b, MaxStep) : MaxStep;
        var travel = options.StepLimit * step;
        var turn = options.TurnLimit * 0.1f * 0.017453292f;
        var sn = vertices[13];
        var sb = vertices[15];
        var reach = float.MinValue;
        // The points the steps move and turn: the upper lip down to the sulcus (rows 3 to 6 of the profile column).
        for (var v = 21; v <= 24; v++)
        {
            foreach (var t in new[] { -travel, 0f, travel })
            {
                var p = vertices[v] + new Vector3(t, 0, 0);
                foreach (var a in new[] { -turn, 0f, turn })
                {
                    foreach (var c in new[] { -turn, 0f, turn })
                    {
                        reach = MathF.Max(reach, Turn(Turn(p, sn, a), sb, c).X);
                        reach = MathF.Max(reach, Turn(Turn(p, sb, c), sn, a).X);
                    }
                }
            }
        }
        return MathF.Max(MinFrontEdge, reach + FrontMargin);
    }

    /// <summary><paramref name="p"/> turned by <paramref name="theta"/> radians about <paramref name="pivot"/> in the mesh's plane.</summary>
    public static Vector3 Turn(Vector3 p, Vector3 pivot, float theta)
    {
        var (sin, cos) = MathF.SinCos(theta);
        var d = p - pivot;
        return new Vector3(pivot.X + d.X * cos - d.Y * sin, pivot.Y + d.X * sin + d.Y * cos, p.Z);
    }
}
