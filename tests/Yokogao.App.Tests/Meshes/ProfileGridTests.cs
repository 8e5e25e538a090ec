/*
 * Checks what ProfileGrid.Build makes of eight landmarks and a step: the triangle layout, the
 * texture coordinates and the place of the front edge. The 54 vertices are read as 6 columns of 9
 * rows, so vertex 9 * c + r is column c, row r; column 2 (18 to 26) follows the profile and column
 * 5 (45 to 53) is the front edge. The theories take a profile name and a step from Profiles and
 * turn the name into points through Landmarks. The literal indices in the tests depend on this
 * numbering.
 */
using System.Numerics;
using Yokogao.App.Meshes;

namespace Yokogao.App.Tests.Meshes;

/// <summary>The profile grid built on its own, from landmarks and a step, without a scene.</summary>
public sealed class ProfileGridTests
{
    /// <summary>
    /// Scales x first and then shifts it, leaving the heights alone: with dx -40 and scale 0.8, an
    /// x of 100 becomes 40.
    /// </summary>
    private static Vector3[] Shifted(float dx, float scale = 1) =>
        SyntheticProfile.Landmarks.Select(p => new Vector3(p.X * scale + dx, p.Y, 0)).ToArray();

    /// <summary>Landmark sets: the standard profile, one pulled back, one whose lips sit near the photo's front edge, a long chin.</summary>
    public static readonly TheoryData<string, float> Profiles = new()
    {
        { "standard", 0.006f },
        { "pulled back", 0.001f },
        { "lips forward", 0.01f },
        { "long chin", float.NaN },
    };

    /// <summary>
    /// The long chin replaces landmark 7 alone. Its step in Profiles is NaN, so that case also runs
    /// the fallback to MaxStep.
    /// </summary>
    private static Vector3[] Landmarks(string name) => name switch
    {
        "standard" => SyntheticProfile.Landmarks,
        "pulled back" => Shifted(-40, 0.8f),
        "lips forward" => Shifted(110),
        "long chin" => [.. SyntheticProfile.Landmarks[..7], SyntheticProfile.Landmarks[7] with { Y = -395 }],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_grid_covers_every_cell_twice_with_no_flat_or_turned_over_triangle(string profile, float step)
    {
        var grid = ProfileGrid.Build(Landmarks(profile), new ProfileGridOptions(step));
        Assert.Equal(54, grid.Vertices.Length);
        Assert.Equal(54, grid.Uv.Length);
        // 240 indices are 80 triangles, two for each of the 5 × 8 = 40 cells.
        Assert.Equal(240, grid.Triangles.Length);
        Assert.Equal(9, grid.Pins.Length);

        var cells = new Dictionary<(int Column, int Row), int>();
        for (var t = 0; t < grid.Triangles.Length; t += 3)
        {
            int a = grid.Triangles[t], b = grid.Triangles[t + 1], c = grid.Triangles[t + 2];
            Assert.All(new[] { a, b, c }, i => Assert.InRange(i, 0, 53));
            var pa = grid.Vertices[a];
            var ab = grid.Vertices[b] - pa;
            var ac = grid.Vertices[c] - pa;
            // One winding for all (clockwise as the mesh faces the camera), never close to flat.
            var cross = ab.X * ac.Y - ab.Y * ac.X;
            // The cross product is twice the signed area, so the bound asks for more than 0.00005
            // square units as well as for the sign.
            Assert.True(cross < -1e-4f, $"{profile}: triangle {t / 3} ({a},{b},{c}) has signed area {cross}");
            // Its three corners span one cell of the grid.
            var column = new[] { a, b, c }.Min() / 9;
            // The lowest column and row among the corners name the cell: corners 19, 20 and 28
            // give column 2, row 1. The range checks below then reject a triangle that stretches
            // over more than one cell.
            var row = new[] { a, b, c }.Select(i => i % 9).Min();
            Assert.All(new[] { a, b, c }, i => Assert.InRange(i / 9 - column, 0, 1));
            Assert.All(new[] { a, b, c }, i => Assert.InRange(i % 9 - row, 0, 1));
            cells[(column, row)] = cells.GetValueOrDefault((column, row)) + 1;
        }
        // The number of keys catches a cell without triangles, which the check of the values
        // cannot see because such a cell has no entry.
        Assert.Equal(5 * 8, cells.Count);
        Assert.All(cells.Values, n => Assert.Equal(2, n));

        // Rows run up the face and columns towards the front edge, in every column and row.
        for (var c = 0; c < 6; c++)
        {
            for (var r = 0; r < 9; r++)
            {
                var v = grid.Vertices[9 * c + r];
                Assert.Equal(0, v.Z);
                if (r > 0)
                    Assert.True(v.Y > grid.Vertices[9 * c + r - 1].Y, $"{profile}: column {c} row {r}");
                if (c > 0)
                    Assert.True(v.X > grid.Vertices[9 * (c - 1) + r].X, $"{profile}: column {c} row {r}");
            }
        }
        // The profile column runs through the landmarks, the chin's mirror below it.
        for (var no = 0; no < 8; no++)
        {
            // Vertices 26 down to 19 hold landmarks 0 to 7, from nose to chin. ToPanel takes them
            // back to the landmarks' units, so the two decimals are panel units and not mesh
            // units.
            var back = ProfileGrid.ToPanel(grid.Vertices[26 - no]);
            Assert.Equal(Landmarks(profile)[no].X, back.X, 2);
            Assert.Equal(Landmarks(profile)[no].Y, back.Y, 2);
        }
        Assert.True(grid.Pins[8].Y < grid.Pins[7].Y && grid.Pins[8].Y >= ProfileGrid.LowestPin);
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Every_point_on_the_photo_takes_its_texture_from_that_place_of_the_photo(string profile, float step)
    {
        var grid = ProfileGrid.Build(Landmarks(profile), new ProfileGridOptions(step));
        for (var v = 0; v < 54; v++)
        {
            var p = grid.Vertices[v];
            var uv = grid.Uv[v];
            // The photo keeps the camera's quarter turn: u runs down the face, v across it.
            var across = (p.X + ProfileGrid.MeshWidth / 2) / ProfileGrid.MeshWidth;
            // Mesh y grows upwards while u grows down the face, hence the subtraction from 1: the
            // photo's top edge gives 0 and its bottom edge 1.
            var down = 1 - (p.Y - ProfileGrid.TextureCentreY + ProfileGrid.MeshHeight / 2) / ProfileGrid.MeshHeight;
            Assert.Equal(across, uv.Y, 5);
            Assert.Equal(down, uv.X, 5);
            if (p.X <= ProfileGrid.MeshWidth / 2)
            {
                // A front edge pushed ahead of the photo gives a v above 1, so the range is asked
                // only of vertices that lie on the photo.
                Assert.InRange(uv.X, 0f, 1f);
                Assert.InRange(uv.Y, 0f, 1f);
            }
        }
        // The centre line is the photo's middle; the photo's own front edge is its far side.
        Assert.All(Enumerable.Range(0, 9), r => Assert.Equal(0.5f, grid.Uv[r].Y, 5));
        if (grid.FrontEdge == ProfileGrid.MinFrontEdge)
            Assert.All(Enumerable.Range(45, 9), v => Assert.Equal(1f, grid.Uv[v].Y, 5));
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_front_edge_is_the_photos_own_unless_a_lip_at_its_limits_would_reach_it(string profile, float step)
    {
        var options = new ProfileGridOptions(step);
        var grid = ProfileGrid.Build(Landmarks(profile), options);
        // Restates the rule for the step independently of the grid: NaN, infinite, zero and
        // negative steps count as MaxStep, and larger ones are capped to it.
        var counted = float.IsFinite(step) && step > 0 ? MathF.Min(step, ProfileGrid.MaxStep) : ProfileGrid.MaxStep;
        var travel = options.StepLimit * counted;
        // TurnLimit counts tenths of a degree: 300 would be 30.0°, about 0.524 radians.
        var limit = options.TurnLimit * 0.1f * MathF.PI / 180;
        // The two pivots of the turns, in column 1 behind the lips. Because they differ, the order
        // of the turns changes where a point lands, so both orders are tried below.
        var sn = grid.Vertices[13];
        var sb = grid.Vertices[15];
        // Every lip point moved and turned anywhere within its limits, either turn first.
        var reach = float.MinValue;
        // Samples 4 lip vertices at 9 offsets and 13 × 13 angle pairs in 2 orders, 12,168
        // positions for each profile.
        for (var v = 21; v <= 24; v++)
        {
            for (var ti = -4; ti <= 4; ti++)
            {
                var p = grid.Vertices[v] + new Vector3(travel * ti / 4, 0, 0);
                for (var ai = -6; ai <= 6; ai++)
                {
                    for (var ci = -6; ci <= 6; ci++)
                    {
                        float a = limit * ai / 6, c = limit * ci / 6;
                        reach = MathF.Max(reach, ProfileGrid.Turn(ProfileGrid.Turn(p, sn, a), sb, c).X);
                        reach = MathF.Max(reach, ProfileGrid.Turn(ProfileGrid.Turn(p, sb, c), sn, a).X);
                    }
                }
            }
        }
        Assert.True(grid.FrontEdge >= ProfileGrid.MinFrontEdge);
        Assert.True(reach < grid.FrontEdge, $"{profile}: a lip reaches {reach}, the edge is at {grid.FrontEdge}");
        // When the reach plus the margin stays short of the minimum, the edge must be exactly the
        // minimum; otherwise it may lead the reach by no more than the margin. The 0.01 allows for
        // sampling, which can miss the true furthest point.
        if (reach + ProfileGrid.FrontMargin < ProfileGrid.MinFrontEdge - 0.01f)
            Assert.Equal(ProfileGrid.MinFrontEdge, grid.FrontEdge);
        else
            Assert.True(grid.FrontEdge - reach <= ProfileGrid.FrontMargin + 0.01f, $"{profile}: the edge {grid.FrontEdge} lies far ahead of {reach}");
        Assert.All(Enumerable.Range(45, 9), v => Assert.Equal(grid.FrontEdge, grid.Vertices[v].X));
    }

    [Fact]
    public void A_step_larger_than_the_largest_counted_moves_the_edge_no_further_and_no_step_counts_as_the_largest()
    {
        var lips = Landmarks("lips forward");
        var largest = ProfileGrid.Build(lips, new ProfileGridOptions(ProfileGrid.MaxStep)).FrontEdge;
        // Proves that these lips push the edge forward; at the minimum, the equalities below would
        // hold whatever the step.
        Assert.True(largest > ProfileGrid.MinFrontEdge, largest.ToString());
        Assert.Equal(largest, ProfileGrid.Build(lips, new ProfileGridOptions(1f)).FrontEdge);
        Assert.Equal(largest, ProfileGrid.Build(lips, new ProfileGridOptions(0)).FrontEdge);
        Assert.Equal(largest, ProfileGrid.Build(lips, new ProfileGridOptions(float.PositiveInfinity)).FrontEdge);
        Assert.True(ProfileGrid.Build(lips, new ProfileGridOptions(ProfileGrid.MaxStep / 2)).FrontEdge < largest);
        // The built grid is the landmarks' alone: the caller's array is not written.
        var copy = lips.ToArray();
        ProfileGrid.Build(lips, new ProfileGridOptions(0));
        Assert.Equal(copy, lips);
    }
}
