/*
 * Turns landmark points into a grid mesh and keeps the working vertices, the markers on them and
 * the mesh on screen in step while the lips are adjusted. Callers set the pins, then Start or
 * MeshUpdate runs Make, which refills the lists, creates the markers and ends in Position_Reset.
 * After that Point_Mover_3D calls SetVertex_PARA or SetVertex_SPIN for each step; both change
 * vertexList and the markers at once, and Update passes the result to the mesh on a later frame.
 * Vertices are numbered 9 * column + row, so the profile, column 2, is 18 to 26.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;
using PlatformMesh = Yokogao.Platform.Rendering.Mesh;

namespace Yokogao.App.Meshes;

/// <summary>
/// The profile mesh: a 6 × 9 grid over the lower face, pinned to the eight landmarks (and a
/// ninth point below the chin), textured with the photo. The lip steps deform it; the vertex
/// markers sit on its vertices.
/// </summary>
public sealed class Mesh_Maker : Behaviour
{
    public const float SIZE_3D_X = ProfileGrid.MeshWidth;
    public const float SIZE_3D_Y = ProfileGrid.MeshHeight;

    private static readonly SKColor Grey = new(0x80, 0x80, 0x80, 0xFF);

    public Vector3 SN_OBJECT_POS = new(-150, 0, 0);
    public Point_Mover_3D? Point_Mover_3D;
    public List<Move_Vertex> Move_Vertices = new();
    public Material? mat;
    public Material? mat_b;
    public Material? mat_o;
    public PlatformMesh? mesh;
    public Node? bit;
    public Node? bit_base;
    public Exchange_3D2D? Exchange;
    public Exchange_3D2D? Exchange_P;
    public Vector2 size = new(SIZE_3D_X, SIZE_3D_Y);
    public float RX;
    public Text? point1;
    public Text? point2;
    public Node? button1;
    public bool EDIT;

    /// <summary>The re-edit controller's photo name, read when <see cref="EDIT"/> is set.</summary>
    public Func<string?>? re_Edit;

    public Image? changeHorizonButton;
    public Image? changeRotateButton;
    public List<Vector3> vertexList = new();
    /// <summary>
    /// The vertices as built. Position_Reset copies them back over vertexList, so a step must not
    /// write here.
    /// </summary>
    public List<Vector3> vertexListBackup = new();
    public List<Vector2> uvList = new();
    public List<int> indexList = new();
    /// <summary>
    /// The first eight come from Set_PinPoints; Make fills the ninth from the built grid.
    /// </summary>
    public Vector3[] PinPoints = new Vector3[9];
    public List<Node> bits = new();
    /// <summary>
    /// At 2 the SetVertex methods return without moving anything. Not to be confused with the
    /// lower-case field below, which concerns the marker counters.
    /// </summary>
    public int Mode;
    /// <summary>
    /// At 1 a build gives def_TUL and def_TLL to the lip markers; at any value but 0 a reset starts
    /// the counters from their defaults instead of 0.
    /// </summary>
    public int mode;
    public int def_TUL;
    public int def_TLL;

    /// <summary>The panel that holds the two point labels.</summary>
    public Node? SN_OBJECT;

    private MeshRenderer? _meshRenderer;
    /// <summary>
    /// The array last given to mesh.Vertices; Update compares vertexList with it to find out
    /// whether a step changed anything.
    /// </summary>
    private Vector3[] _shownVertices = [];

    /// <summary>Counts the changes of the shown mesh (built, or deformed by a step); what reads the mesh binds to it.</summary>
    public readonly Bindable<long> ShownChanges = new(0);

    private MeshRenderer? _renderer => _meshRenderer ??= GetComponent<MeshRenderer>();

    protected override void Start()
    {
        if (SN_OBJECT is not null)
            SN_OBJECT.LocalPosition = SN_OBJECT_POS;
        mesh = new PlatformMesh();
        Make();
        ShowMesh();
        // The replay has to follow Make, because the build clears the mover's log and counts and
        // hands it the lip markers that replayed steps move.
        if (EDIT)
            Point_Mover_3D?.reproduction(re_Edit?.Invoke() ?? "");
    }

    protected override void Update()
    {
        // Deformations show on the next frame; the array is reused so steps allocate nothing.
        if (mesh is null)
            return;
        if (_shownVertices.Length != vertexList.Count)
        {
            _shownVertices = new Vector3[vertexList.Count];
            mesh.Vertices = _shownVertices;
        }
        var vertices = CollectionsMarshal.AsSpan(vertexList);
        // Steps taken between two frames count as one change here, and a build that ShowMesh has
        // just shown is not counted again.
        if (vertices.SequenceEqual(_shownVertices))
            return;
        vertices.CopyTo(_shownVertices);
        // Written in place: the renderer is told.
        mesh.MarkChanged();
        ShownChanges.Value++;
    }

    /// <summary>
    /// Returns the controls to the parallel mode and clears Mode, so steps deform the mesh again.
    /// Unlike Mode_Change_Horizon it leaves the visibility of the markers as it is.
    /// </summary>
    public void Set_reset()
    {
        Tint(changeRotateButton, Grey);
        Tint(changeHorizonButton, SKColors.White);
        Mode = 0;
        SetLabels("TUL", "TLL");
        button1?.SetActive(true);
        if (Point_Mover_3D is not null)
            Point_Mover_3D.PARA = true;
    }

    public void Set_Material(Material m)
    {
        mat = m;
        if (_renderer is not null)
            _renderer.Material = m;
    }

    /// <summary>
    /// Only stores the points; the mesh follows at the next build. An array of fewer than eight
    /// throws, after the pins before the gap were already replaced.
    /// </summary>
    public void Set_PinPoints(Vector3[] vector3s)
    {
        for (var i = 0; i < 8; i++)
            PinPoints[i] = vector3s[i];
    }

    /// <summary>
    /// Does nothing before Start, which then builds from the pins set so far. Make clears
    /// Move_Vertices but not bits, so call bit_break first to remove the old markers; called
    /// afterwards it would destroy the new ones too.
    /// </summary>
    public void MeshUpdate()
    {
        if (mesh is null)
            return;
        Make();
        ShowMesh();
    }

    public void bit_break()
    {
        foreach (var b in bits)
            b.Destroy();
        bits.Clear();
    }

    public void Set_Def_Offset(int tul, int tll)
    {
        def_TUL = tul;
        def_TLL = tll;
    }

    /// <summary>The built (undeformed) landmark of column-2 vertex 19 + <paramref name="No"/>, in panel units.</summary>
    public Vector3 Get_Vertex(int No)
    {
        // Row 1 of column 2 is vertex 19, so 0 to 7 cover rows 1 to 8. Throws until a build has
        // filled the list.
        return ProfileGrid.ToPanel(vertexListBackup[19 + No]);
    }

    // ------------------------------------------------------------------ build

    private void Make()
    {
        Move_Vertices.Clear();
        vertexList.Clear();
        vertexListBackup.Clear();
        uvList.Clear();
        indexList.Clear();

        var grid = ProfileGrid.Build(PinPoints.AsSpan(0, 8), new ProfileGridOptions(Point_Mover_3D?.Base_mm ?? 0));
        PinPoints[8] = grid.Pins[8];
        RX = grid.FrontEdge;
        vertexList.AddRange(grid.Vertices);
        vertexListBackup.AddRange(grid.Vertices);
        uvList.AddRange(grid.Uv);
        indexList.AddRange(grid.Triangles);

        MakeMarkers();
        // The line ends are set in MakeMarkers, so the lines can only be handed over after it.
        Exchange?.Comit();
        Exchange_P?.Comit();
        // Needs the new markers, so it comes last. It also zeroes the mover's counts and log: a
        // rebuild drops the steps taken.
        Position_Reset();
    }

    private void MakeMarkers()
    {
        if (bit is null || bit_base is null)
            return;
        // A turn about x leaves the x axis where it was, so Drug_3D.MOVE_X, which steps along the
        // marker's own x, still follows its parent's x.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        for (var c = 0; c <= 5; c++)
        {
            for (var r = 0; r <= 8; r++)
            {
                var v = 9 * c + r;
                var position = vertexList[v];
                var marker = Runtime.Copy(bit, bit_base);
                // A passing position: the line ends below are projected from it, then
                // Position_Reset puts the marker on its vertex.
                marker.WorldPosition = new Vector3(position.X, position.Y - 0.05f, -0.01f);
                marker.LocalRotation = turn;
                var move = marker.Require<Move_Vertex>();
                move.Set_Maker(this, v);
                // Added in vertex order, so the list index equals the vertex number;
                // Position_Reset and PlaceMarkers rely on that.
                Move_Vertices.Add(move);
                bits.Add(marker);
                marker.LocalScale = new Vector3(0.01f);
                marker.SetActive(false);
                // In the profile column, rows 4 and 6 (vertices 22 and 24) are the lip markers,
                // shown at once; rows 2 and 7 (20 and 25) stay hidden until the rotation mode;
                // rows 1 and 8 give the ends of the lines.
                if (c != 2)
                    continue;
                var drug = marker.GetComponent<Drug_3D>();
                var renderer = marker.GetComponent<MeshRenderer>();
                switch (r)
                {
                    case 4:
                        marker.SetActive(true);
                        if (drug is not null)
                        {
                            Point_Mover_3D?.Data_Set_TLL(drug);
                            if (mode == 1)
                                drug.SetOffsetDefault(def_TLL);
                        }
                        SetMaterial(renderer, mat_b);
                        break;
                    case 6:
                        marker.SetActive(true);
                        if (drug is not null)
                        {
                            Point_Mover_3D?.Data_Set_TUL(drug);
                            if (mode == 1)
                                drug.SetOffsetDefault(def_TUL);
                        }
                        SetMaterial(renderer, mat_o);
                        break;
                    case 2:
                        SetMaterial(renderer, mat_b);
                        drug?.SetModeS();
                        break;
                    case 7:
                        SetMaterial(renderer, mat_o);
                        drug?.SetModeS();
                        break;
                    case 1:
                        Exchange?.SetLinePos1(marker);
                        Exchange_P?.SetLinePos1(marker);
                        break;
                    case 8:
                        Exchange?.SetLinePos2(marker);
                        Exchange_P?.SetLinePos2(marker);
                        break;
                }
            }
        }
    }

    private void ShowMesh()
    {
        if (mesh is null)
            return;
        _shownVertices = vertexList.ToArray();
        mesh.Vertices = _shownVertices;
        mesh.Uv = uvList.ToArray();
        mesh.Triangles = indexList.ToArray();
        ShownChanges.Value++;
        if (_renderer is not null)
        {
            _renderer.Mesh = mesh;
            if (mat is not null)
                _renderer.Material = mat;
        }
    }

    // ------------------------------------------------------------------ deformation

    public void Position_Reset()
    {
        for (var v = 0; v < vertexList.Count; v++)
        {
            vertexList[v] = vertexListBackup[v];
            if (v < Move_Vertices.Count)
            {
                var marker = Move_Vertices[v];
                var p = vertexList[v];
                marker.Set_Pos(p.X, p.Y, p.Z);
                // With a default of 30, the marker has 70 steps left in the positive direction and
                // 130 in the negative before Drug_3D refuses at 100.
                marker.GetComponent<Drug_3D>()?.Reset(mode);
            }
        }
        Point_Mover_3D?.Reset_pos(mode);
    }

    /// <summary>
    /// Shifts one lip and lets its neighbours follow by a share. The mover has already stepped the
    /// marker through MOVE_X; PlaceMarkers then sets it from its vertex, so the two cannot drift
    /// apart.
    /// </summary>
    public void SetVertex_PARA(int target, Vector3 vec)
    {
        if (Mode == 2 || vertexList.Count < 54)
            return;
        switch (target)
        {
            case 1:
                Move(22, vec);
                // Vertex 23 lies between the lips and takes half of either one's step: when both
                // move by 0.02, it moves by 0.02 in all.
                Move(23, vec * 0.5f);
                Move(21, vec * 0.75f);
                Move(20, vec * 0.75f);
                FollowProfile(2, 5);
                PlaceMarkers(2, 5, 2, 4);
                break;
            case 2:
                Move(24, vec);
                Move(23, vec * 0.5f);
                FollowProfile(5, 6);
                PlaceMarkers(5, 6, 2, 4);
                break;
        }
    }

    public void SetVertex_SPIN(int num, float rot)
    {
        if (Mode == 2 || vertexList.Count < 54)
            return;
        // Degrees to radians: a step of 0.1 becomes about 0.001745.
        var theta = rot * 0.017453292f;
        int pivotIndex;
        if (num == 25)
            pivotIndex = 13;
        else if (num == 20)
            pivotIndex = 15;
        else
            return;
        // Both pivots lie in column 1 (13 is row 4, 15 is row 6), which no step moves, so repeated
        // steps turn about the same fixed point.
        var pivot = vertexList[pivotIndex];
        for (var v = 24; v >= 21; v--)
            vertexList[v] = ProfileGrid.Turn(vertexList[v], pivot, theta);
        FollowProfile(3, 6);
        // A turn also changes heights, so the front edge, column 5, takes the new Y of its row and
        // keeps its X. Otherwise the rows would slope towards the edge.
        for (var r = 6; r >= 3; r--)
        {
            var edge = vertexList[45 + r];
            vertexList[45 + r] = new Vector3(edge.X, vertexList[18 + r].Y, 0);
        }
        PlaceMarkers(3, 6, 2, 5);
    }

    /// <summary>
    /// Swaps which pair of markers is shown and makes the mover's controls turn instead of shift.
    /// The vertices are untouched, so steps from the other mode remain.
    /// </summary>
    public void Mode_Change_Rotate()
    {
        ShowMarker(25, true);
        ShowMarker(20, true);
        ShowMarker(24, false);
        ShowMarker(22, false);
        Tint(changeHorizonButton, Grey);
        Tint(changeRotateButton, SKColors.White);
        SetLabels("SN", "SB");
        if (SN_OBJECT is not null)
            SN_OBJECT.LocalPosition = SN_OBJECT_POS;
        if (Point_Mover_3D is not null)
            Point_Mover_3D.PARA = false;
    }

    public void Mode_Change_Horizon()
    {
        ShowMarker(25, false);
        ShowMarker(20, false);
        ShowMarker(24, true);
        ShowMarker(22, true);
        Tint(changeRotateButton, Grey);
        Tint(changeHorizonButton, SKColors.White);
        SetLabels("TUL", "TLL");
        button1?.SetActive(true);
        if (Point_Mover_3D is not null)
            Point_Mover_3D.PARA = true;
    }

    // ------------------------------------------------------------------ helpers

    private void Move(int v, Vector3 by)
    {
        var moved = vertexList[v] + by;
        vertexList[v] = moved with { Z = 0 };
    }

    /// <summary>Columns 3 and 4 of rows <paramref name="fromRow"/>–<paramref name="toRow"/> keep their thirds towards the front edge.</summary>
    private void FollowProfile(int fromRow, int toRow)
    {
        for (var i = 1; i <= 2; i++)
        {
            for (var r = toRow; r >= fromRow; r--)
            {
                var profile = vertexList[18 + r];
                // With the profile at x = 1 and RX = 4, column 3 lands on 2 and column 4 on 3.
                // Computed afresh from the profile each time, so rounding does not build up in
                // these columns.
                vertexList[18 + 9 * i + r] = new Vector3(profile.X + (RX - profile.X) * i / 3f, profile.Y, 0);
            }
        }
    }

    private void PlaceMarkers(int fromRow, int toRow, int fromColumn, int toColumn)
    {
        for (var c = fromColumn; c <= toColumn; c++)
        {
            for (var r = fromRow; r <= toRow; r++)
            {
                var v = 9 * c + r;
                // Without a marker template the list is empty, and the vertices still deform.
                if (v >= Move_Vertices.Count)
                    continue;
                var p = vertexList[v];
                Move_Vertices[v].Set_Pos(p.X, p.Y, p.Z);
            }
        }
    }

    private void ShowMarker(int index, bool shown)
    {
        foreach (var b in bits)
        {
            if (b.GetComponent<Move_Vertex>() is { } m && m.num == index)
                b.SetActive(shown);
        }
    }

    private void SetLabels(string first, string second)
    {
        if (point1 is not null)
            point1.Content = first;
        if (point2 is not null)
            point2.Content = second;
    }

    private static void Tint(Image? image, SKColor color)
    {
        if (image is not null)
            image.Color = color;
    }

    private static void SetMaterial(MeshRenderer? renderer, Material? material)
    {
        if (renderer is not null && material is not null)
            renderer.Material = material;
    }
}
