/*
 * Checks the profile mesh: how nine pins become a grid of 54 vertices, how lip moves and turns
 * spread through it, and how its markers and the photo quad are set up. Each test makes its own
 * RigFixture, which builds the scene, enters the adjustment page and steps the host, so the mesh
 * exists once the constructor returns. Vertex numbers are 9 * column + row, with row 0 at the
 * ninth pin and row 8 at the first. Deformation tests copy vertexList first, because
 * SetVertex_PARA and SetVertex_SPIN change the maker's own vertices.
 */
using System.Numerics;
using Yokogao.App.Meshes;

namespace Yokogao.App.Tests.Meshes;

public sealed class ProfileMeshTests
{
    private const float Eps = 1e-4f;

    private static Vector3[] WithChin(float sb, float tc)
    {
        // The clone keeps the change out of the array SyntheticProfile hands out; Vector3 is a
        // struct, so a shallow copy is enough.
        var pins = (Vector3[])SyntheticProfile.Landmarks.Clone();
        pins[6] = pins[6] with { Y = sb };
        pins[7] = pins[7] with { Y = tc };
        return pins;
    }

    /// <summary>
    /// The ninth pin is 2 * tc - sb, held at -410 or above. The first row lands exactly on the
    /// limit (-330 - 80), the second would give -450 and is clamped, and the third stays free at
    /// -331.8 - 63.2 = -395.
    /// </summary>
    [Theory]
    [InlineData(-250f, -330f, -410f)]
    [InlineData(-250f, -350f, -410f)]
    [InlineData(-268.6f, -331.8f, -395f)]
    public void The_ninth_pin_lies_as_far_below_the_chin_as_the_sulcus_above_it_but_not_below_minus_410(float sb, float tc, float expected)
    {
        using var f = new RigFixture(WithChin(sb, tc));
        Assert.Equal(expected, f.Maker.PinPoints[8].Y, 3);
        Assert.Equal(f.Landmarks[7].X, f.Maker.PinPoints[8].X);
        // Row 0 of every column is at the ninth pin's height.
        var y = expected / 462.5f * 3.225f + 1.07f;
        for (var c = 0; c < 6; c++)
            Assert.Equal(y, f.V(9 * c).Y, 4);
    }

    [Fact]
    public void The_grid_has_six_columns_of_nine_rows_with_texture_coordinates_from_the_mesh_position()
    {
        using var f = new RigFixture();
        var pins = f.Maker.PinPoints;
        Assert.Equal(54, f.Maker.vertexList.Count);
        // The front edge: the photo's own, or ahead of the lips' whole range where that is further.
        var rx = f.Maker.RX;
        Assert.True(rx >= 2.8f, rx.ToString());
        for (var r = 0; r <= 8; r++)
        {
            var p = pins[8 - r];
            var x = p.X / 375f * 2.8f;
            var y = p.Y / 462.5f * 3.225f + 1.07f;
            // Column 0 is the back edge at x = 0, column 1 half the profile's x, column 2 the
            // profile, and columns 3 to 5 split the rest up to RX in thirds. A profile x of 1.0
            // with RX 2.8 gives 0, 0.5, 1.0, 1.6, 2.2 and 2.8.
            float[] xs = [0, p.X * 0.5f / 375f * 2.8f, x, x + (rx - x) / 3, x + (rx - x) * 2 / 3, rx];
            for (var c = 0; c < 6; c++)
            {
                var v = f.V(9 * c + r);
                Assert.Equal(xs[c], v.X, 4);
                Assert.Equal(y, v.Y, 4);
                Assert.Equal(0, v.Z);
                var uv = f.Maker.uvList[9 * c + r];
                // The texture axes are swapped against the mesh: U falls as the vertex rises, and
                // V grows with its x.
                Assert.Equal(1 - (v.Y - 1.4f + 3.225f) / 6.45f, uv.X, 5);
                Assert.Equal((v.X + 2.8f) / 5.6f, uv.Y, 5);
            }
        }
        // Column 2 is the profile: vertex 19 + No is landmark 7 − No.
        Assert.Equal(pins[0].X / 375f * 2.8f, f.V(26).X, 4);
        Assert.Equal(pins[7].X / 375f * 2.8f, f.V(19).X, 4);
    }

    [Fact]
    public void The_triangles_come_in_their_order_and_stay_240_indices_over_rebuilds()
    {
        using var f = new RigFixture();
        var idx = f.Maker.indexList;
        Assert.Equal(240, idx.Count);
        // Five by eight cells give 40 triangles in a forward pass, each (i, i + 1, i + 9), from 0,
        // 1, 9 to 43, 44, 52. A second pass of 40 runs backwards as (i, i - 1, i - 9), from 53,
        // 52, 44 to 10, 9, 1. Together they make 80 * 3 = 240 indices.
        Assert.Equal([0, 1, 9], idx.Take(3));
        Assert.Equal([8 + 9 * 4 - 1, 8 + 9 * 4, 8 + 9 * 4 - 1 + 9], idx.Skip(3 * 39).Take(3));
        Assert.Equal([53, 52, 44], idx.Skip(3 * 40).Take(3));
        Assert.Equal([10, 9, 1], idx.TakeLast(3));
        for (var i = 0; i < 3; i++)
        {
            // The markers go before the rebuild, as on leaving the page; lists that kept their old
            // entries would show up here as counts above 240 and 54.
            f.Maker.bit_break();
            f.Maker.Set_reset();
            f.Maker.MeshUpdate();
            f.App.Host.Step();
            Assert.Equal(240, f.Maker.indexList.Count);
            Assert.Equal(240, f.Maker.mesh!.Triangles.Length);
            Assert.Equal(54, f.Maker.bits.Count);
        }
        // Every cell is covered twice over: 80 triangles, each index in range.
        Assert.All(f.Maker.indexList, i => Assert.InRange(i, 0, 53));
    }

    [Fact]
    public void Ten_lower_lip_steps_move_the_lip_group_by_its_shares_and_leave_columns_0_1_and_5()
    {
        using var f = new RigFixture();
        var before = f.Maker.vertexList.ToArray();
        // Vertex 22 takes the whole step, 23 half, and 20 and 21 three quarters, so ten steps move
        // them by 0.216, 0.108 and 0.162. The z of 0.3 passed along must be dropped.
        const float d = 0.0216f;
        for (var i = 0; i < 10; i++)
            f.Maker.SetVertex_PARA(1, new Vector3(d, 0, 0.3f));
        Assert.Equal(before[22].X + 10 * d, f.V(22).X, 4);
        Assert.Equal(before[23].X + 5 * d, f.V(23).X, 4);
        Assert.Equal(before[21].X + 7.5f * d, f.V(21).X, 4);
        Assert.Equal(before[20].X + 7.5f * d, f.V(20).X, 4);
        Assert.All(new[] { 20, 21, 22, 23 }, v => Assert.Equal(0, f.V(v).Z));
        foreach (var c in new[] { 0, 1, 5 })
        {
            for (var r = 0; r <= 8; r++)
                Assert.Equal(before[9 * c + r], f.V(9 * c + r));
        }
        // The upper lip's own vertex stays; its target moves it and half the contact point.
        Assert.Equal(before[24], f.V(24));
        f.Maker.SetVertex_PARA(2, new Vector3(-d, 0, 0));
        Assert.Equal(before[24].X - d, f.V(24).X, 4);
        // The contact point adds up both lips' shares: 5 * d forwards from the lower lip, less 0.5
        // * d from the upper.
        Assert.Equal(before[23].X + 4.5f * d, f.V(23).X, 4);
        // Unknown targets do nothing.
        var now = f.Maker.vertexList.ToArray();
        f.Maker.SetVertex_PARA(3, new Vector3(d, 0, 0));
        Assert.Equal(now, f.Maker.vertexList);
    }

    [Fact]
    public void Columns_3_and_4_keep_their_thirds_towards_the_front_edge_after_moves_and_turns()
    {
        using var f = new RigFixture();
        f.Maker.SetVertex_PARA(1, new Vector3(0.2f, 0, 0));
        f.Maker.SetVertex_PARA(2, new Vector3(-0.15f, 0, 0));
        for (var i = 0; i < 25; i++)
        {
            f.Maker.SetVertex_SPIN(20, 0.1f);
            f.Maker.SetVertex_SPIN(25, -0.1f);
        }
        for (var r = 0; r <= 8; r++)
        {
            // The expected thirds are worked out from the moved profile vertex, not from its
            // starting place, so columns 3 and 4 must be recomputed after each kind of change.
            var profile = f.V(18 + r);
            Assert.Equal(profile.X + (f.Maker.RX - profile.X) / 3, f.V(27 + r).X, 4);
            Assert.Equal(profile.X + (f.Maker.RX - profile.X) * 2 / 3, f.V(36 + r).X, 4);
            Assert.Equal(profile.Y, f.V(27 + r).Y, 4);
        }
    }

    /// <summary>
    /// Both pivots lie in column 1, which the lip moves leave in place: 15 is its row 6 and 13 its
    /// row 4.
    /// </summary>
    [Theory]
    [InlineData(20, 15)]
    [InlineData(25, 13)]
    public void A_turn_and_its_reverse_return_the_lips_and_a_turn_moves_the_front_edge(int control, int pivot)
    {
        using var f = new RigFixture();
        var before = f.Maker.vertexList.ToArray();
        f.Maker.SetVertex_SPIN(control, 0.1f);
        Assert.NotEqual(before[22], f.V(22));
        // Turned about the pivot: the distance to it stays.
        Assert.Equal(Vector3.Distance(before[22], before[pivot]), Vector3.Distance(f.V(22), f.V(pivot)), 5);
        for (var r = 3; r <= 6; r++)
        {
            // In the lip rows the front edge keeps its x and only takes over the height of the
            // profile vertex in the same row.
            Assert.Equal(before[45 + r].X, f.V(45 + r).X);
            Assert.Equal(f.V(18 + r).Y, f.V(45 + r).Y);
        }
        Assert.NotEqual(before[48].Y, f.V(48).Y);
        f.Maker.SetVertex_SPIN(control, -0.1f);
        for (var v = 0; v < 54; v++)
        {
            Assert.Equal(before[v].X, f.V(v).X, 5);
            Assert.Equal(before[v].Y, f.V(v).Y, 5);
        }

        // A translation leaves the front edge alone.
        f.Maker.SetVertex_PARA(1, new Vector3(0.1f, 0, 0));
        // Comparing with the starting heights works because the reverse turn has already brought
        // them back.
        for (var r = 0; r <= 8; r++)
            Assert.Equal(before[45 + r].Y, f.V(45 + r).Y, 5);
    }

    [Fact]
    public void Other_turn_controls_and_the_locked_mode_change_nothing()
    {
        using var f = new RigFixture();
        var before = f.Maker.vertexList.ToArray();
        // Only 20 and 25 are turn controls in these tests; 22 is a move handle, so even a large
        // angle must leave the mesh as it was.
        f.Maker.SetVertex_SPIN(22, 5f);
        Assert.Equal(before, f.Maker.vertexList);
        f.Maker.Mode = 2;
        f.Maker.SetVertex_SPIN(20, 5f);
        f.Maker.SetVertex_PARA(1, new Vector3(0.3f, 0, 0));
        Assert.Equal(before, f.Maker.vertexList);
    }

    [Fact]
    public void The_stored_landmarks_are_the_pins_as_set_whatever_the_adjustment()
    {
        using var f = new RigFixture();
        f.Maker.SetVertex_PARA(1, new Vector3(0.3f, 0, 0));
        f.Maker.SetVertex_SPIN(25, 3f);
        for (var no = 0; no <= 7; no++)
        {
            // Get_Vertex counts from the chin up, so number 0 is landmark 7 and number 7 is
            // landmark 0, and it answers in landmark units rather than mesh units.
            var expected = f.Landmarks[7 - no];
            var got = f.Maker.Get_Vertex(no);
            Assert.Equal(expected.X, got.X, 3);
            Assert.Equal(expected.Y, got.Y, 3);
            Assert.Equal(0, got.Z);
        }
        // The deformation is undone by a reset; the markers follow.
        f.Maker.Position_Reset();
        Assert.Equal(f.Maker.vertexListBackup, f.Maker.vertexList);
        Assert.Equal(new Vector3(f.V(22).X, f.V(22).Y, 0), f.Maker.Move_Vertices[22].Node.LocalPosition);
    }

    [Fact]
    public void The_markers_sit_on_their_vertices_and_only_the_current_modes_handles_show()
    {
        using var f = new RigFixture();
        Assert.Equal(54, f.Maker.bits.Count);
        // Sorting the numbers makes the result independent of the order of the markers in the
        // list.
        string Shown() => string.Join(",", f.Maker.bits.Where(b => b.ActiveSelf).Select(b => b.Require<Move_Vertex>().num).Order());
        Assert.Equal("22,24", Shown());
        for (var v = 0; v < 54; v++)
        {
            var m = f.Maker.Move_Vertices[v];
            Assert.Equal(v, m.num);
            Assert.Equal(new Vector3(f.V(v).X, f.V(v).Y, 0), m.Node.LocalPosition);
        }
        Assert.Same(f.Maker.Move_Vertices[22].GetComponent<Drug_3D>(), f.Mover.drug_Move_TLL);
        Assert.Same(f.Maker.Move_Vertices[24].GetComponent<Drug_3D>(), f.Mover.drug_Move_TUL);
        Assert.False(f.Maker.Move_Vertices[20].GetComponent<Drug_3D>()!.MODE_P);

        f.App.TapObject("changeRotateButton");
        // The visible handles are read after a step, so that the tap has taken effect on the
        // markers.
        f.App.Host.Step();
        Assert.Equal("20,25", Shown());
        Assert.False(f.Mover.PARA);
        Assert.Equal(("SN", "SB"), (f.Maker.point1!.Content, f.Maker.point2!.Content));
        Assert.Equal(new SkiaSharp.SKColor(128, 128, 128), f.Maker.changeHorizonButton!.Color);
        Assert.Equal(SkiaSharp.SKColors.White, f.Maker.changeRotateButton!.Color);

        f.App.TapObject("changeHorizonButton");
        f.App.Host.Step();
        Assert.Equal("22,24", Shown());
        Assert.True(f.Mover.PARA);
        Assert.Equal(("TUL", "TLL"), (f.Maker.point1!.Content, f.Maker.point2!.Content));

        // Markers are removed on leaving the page; the next build makes a fresh set.
        f.Maker.bit_break();
        Assert.Empty(f.Maker.bits);
        f.App.Host.Step();
        // Hidden nodes are searched too, so markers that were merely switched off would still be
        // found.
        Assert.Empty(f.App.Runtime.FindAll("Bit_Base/Bit", includeHidden: true));
    }

    [Fact]
    public void The_start_offsets_apply_to_the_lip_markers_when_the_mesh_mode_asks_for_them()
    {
        // The offsets have to be in place before Enter builds the markers, hence the callback,
        // which runs once the rig exists. The first argument goes to the upper lip's marker and
        // the second to the lower's.
        using var f = new RigFixture(beforeEntering: x =>
        {
            x.Rig.Mesh_Maker.mode = 1;
            x.Rig.Mesh_Maker.Set_Def_Offset(5, -7);
        });
        Assert.Equal(-7, f.Mover.drug_Move_TLL!.offset);
        Assert.Equal(5, f.Mover.drug_Move_TUL!.offset);
    }

    /// <summary>
    /// Corners run bottom left, top left, bottom right, top right. For capture, U falls from 1 to 0
    /// going up and V rises from left to right, which turns the picture a quarter; for re-editing,
    /// U follows x and V follows y, so it is taken upright.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1f, 0f, 0f, 0f, 1f, 1f, 0f, 1f })]
    [InlineData(true, new[] { 0f, 0f, 0f, 1f, 1f, 0f, 1f, 1f })]
    public void The_base_quad_spans_the_photo_with_the_scenes_texture_coordinates(bool edit, float[] uv)
    {
        using var f = new RigFixture(edit: edit);
        var b = f.Rig.Mesh_Maker_Base;
        Vector3[] corners = [new(-2.8f, -1.875f, 0), new(-2.8f, 4.575f, 0), new(2.8f, -1.875f, 0), new(2.8f, 4.575f, 0)];
        Assert.All(corners.Zip(b.vertexList), p => Assert.True(Vector3.Distance(p.First, p.Second) < Eps, $"{p.First} {p.Second}"));
        // The two triangles share the diagonal between corners 1 and 2.
        Assert.Equal([0, 1, 2, 3, 2, 1], b.indexList);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => new Vector2(uv[2 * i], uv[2 * i + 1])), b.uvList);
    }
}
