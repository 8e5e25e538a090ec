using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.App.Scenes;
using Yokogao.App.Ui;

namespace Yokogao.App.Tests.Meshes;

/// <summary>
/// The lips over their whole range (±10.0 mm, and the turns) stay lips: the mesh never folds, and
/// the drawn lip edge moves by the amount the readouts report.
/// </summary>
public sealed class MeshRangeTests
{
    /// <summary>Mesh units of 0.1 mm for a photo whose ruler has this many photo pixels a millimetre (1120 pixels span 5.6 units).</summary>
    private static float BaseMm(float pixelsPerMm) => pixelsPerMm * 0.1f * ProfileLayout.PhotoSize.X / SyntheticProfile.UprightWidth;

    private static RigFixture Fixture(float pixelsPerMm, int width, int height) =>
        new(width: width, height: height, pixelsPerMm: pixelsPerMm, beforeEntering: f => f.Mover.SetBase_mm_Direct(BaseMm(pixelsPerMm)));

    public static readonly TheoryData<float, int, int, bool> Cases = new()
    {
        { 7f, 540, 960, false }, { 12f, 540, 960, false }, { 12f, 1080, 1920, false },
        { 7f, 600, 1000, true }, { 12f, 1080, 1920, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ten_millimetres_either_way_move_the_drawn_lip_by_the_amount_without_a_fold(float pixelsPerMm, int w, int h, bool upper)
    {
        using var f = Fixture(pixelsPerMm, w, h);
        var vertex = upper ? 24 : 22;
        Action forward = upper ? f.Mover.Move_Right_2 : f.Mover.Move_Right_1;
        Action back = upper ? f.Mover.Move_Left_2 : f.Mover.Move_Left_1;
        var orientation = Orientations(f.Maker);
        // The vertex markers and the reference line off: the photo alone shows.
        f.Rig.Bit_Base.SetActive(false);
        foreach (var line in f.Rig.Lines)
            line.Node.SetActive(false);
        f.App.Host.Step(2);
        var row = (int)MathF.Round(f.VertexOnShot(vertex).Y);
        var start = DrawnEdge(f, row, 1);
        var built = f.V(vertex).X;
        var perUnit = ProfileLayout.PixelsPerUnit(w, h);

        foreach (var (steps, step) in new[] { (100, forward), (200, back) })
        {
            for (var i = 0; i < steps; i++)
                step();
            f.App.Host.Step(2);
            AssertNoFold(f.Maker, orientation);
            var offset = steps == 100 ? 100 : -100;
            // The lip's point moved the whole amount the readouts report...
            Assert.Equal(offset * f.Mover.Base_mm, f.V(vertex).X - built, 4);
            var expected = offset * f.Mover.Base_mm * perUnit;
            if (Environment.GetEnvironmentVariable("MESH_SHOTS") is { } dir)
                f.App.Host.SaveScreenshot(Path.Combine(dir, $"{pixelsPerMm}-{w}-{upper}-{steps}.png"));
            if (offset > 0)
            {
                // ...and the drawn tip with it: within 3 %, or two pixels where the tip of a sharp lip is a pixel's antialiasing.
                var moved = DrawnEdge(f, row, 1) - start;
                Assert.True(MathF.Abs(moved - expected) <= MathF.Max(0.03f * expected, 2f),
                    $"{pixelsPerMm} px/mm at {w} × {h}: the lip edge moved {moved:0.0} px for {expected:0.0}");
            }
            else
            {
                // ...and the face reaches the drawn point, with the backdrop just ahead of it.
                using var shot = SKBitmap.FromImage(f.App.Host.Screenshot());
                var at = f.VertexOnShot(vertex);
                Assert.True(Darkness(shot.GetPixel((int)at.X - 2, row)) > 0.5f, $"no face behind the moved lip at {at}");
                Assert.True(Darkness(shot.GetPixel((int)at.X + 3, row)) < 0.5f, $"the face reaches past the moved lip at {at}");
            }
            AssertFaceWhole(f, row);
        }
    }

    private static float Darkness(SKColor c) => (255 - c.Blue) / (255f - SyntheticProfile.Skin.Blue);

    [Theory]
    [InlineData(12f, 540, 960)]
    [InlineData(7f, 1080, 1920)]
    public void The_turns_at_their_limits_with_the_lips_forward_do_not_fold_the_mesh(float pixelsPerMm, int w, int h)
    {
        using var f = Fixture(pixelsPerMm, w, h);
        var orientation = Orientations(f.Maker);
        for (var i = 0; i < 100; i++)
        {
            f.Mover.Move_Right_1();
            f.Mover.Move_Right_2();
        }
        f.Maker.Mode_Change_Rotate();
        // Both turns to their limits (30.0°), one way and then the other.
        foreach (var turn in new Action[] { f.Mover.Move_Right_1, f.Mover.Move_Left_2 })
        {
            for (var i = 0; i < 300; i++)
                turn();
        }
        f.App.Host.Step(2);
        AssertNoFold(f.Maker, orientation);
        foreach (var turn in new Action[] { f.Mover.Move_Left_1, f.Mover.Move_Right_2 })
        {
            for (var i = 0; i < 600; i++)
                turn();
        }
        f.App.Host.Step(2);
        AssertNoFold(f.Maker, orientation);
    }

    /// <summary>Each triangle's winding in the built mesh: a fold turns one over.</summary>
    private static int[] Orientations(Mesh_Maker maker)
    {
        var t = maker.indexList;
        var o = new int[t.Count / 3];
        for (var i = 0; i < o.Length; i++)
            o[i] = Math.Sign(Area(maker.vertexList[t[3 * i]], maker.vertexList[t[3 * i + 1]], maker.vertexList[t[3 * i + 2]]));
        return o;
    }

    private static void AssertNoFold(Mesh_Maker maker, int[] built)
    {
        var now = Orientations(maker);
        for (var i = 0; i < built.Length; i++)
            Assert.True(now[i] == built[i], $"triangle {i} turned over (from {built[i]} to {now[i]})");
    }

    private static float Area(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);

    /// <summary>
    /// The front of the face at a screen row: the rightmost pixel that is not the white backdrop,
    /// on the row or the two either side (a lip's tip may lie between two rows' centres), the
    /// furthest forward for a lip moved forward (<paramref name="sign"/> 1), the furthest back for one moved back.
    /// </summary>
    private static float DrawnEdge(RigFixture f, int row, int sign)
    {
        using var shot = SKBitmap.FromImage(f.App.Host.Screenshot());
        var photoRight = (int)(ProfileLayout.PhotoScreenRect(f.App.Host.Width, f.App.Host.Height).XMax) - 3;
        var edge = float.NaN;
        for (var y = row - 2; y <= row + 2; y++)
        {
            for (var x = photoRight; x > 0; x--)
            {
                var c = shot.GetPixel(x, y);
                // Skin and lips are well below white in blue; a pixel the tip only touches counts by its share.
                var darkness = (255 - c.Blue) / (255f - SyntheticProfile.Skin.Blue);
                // A tip ahead is any pixel it touches; a notch behind, the last pixel wholly in the face.
                if (sign > 0 ? darkness <= 0.06f : darkness < 0.94f)
                    continue;
                var at = sign > 0 ? x + MathF.Min(1, darkness) : x + 1;
                edge = float.IsNaN(edge) ? at : sign > 0 ? MathF.Max(edge, at) : MathF.Min(edge, at);
                break;
            }
        }
        return edge;
    }

    /// <summary>From well inside the face up to its edge the row shows skin or lip, never the backdrop or the screen's ground.</summary>
    private static void AssertFaceWhole(RigFixture f, int row)
    {
        using var shot = SKBitmap.FromImage(f.App.Host.Screenshot());
        var inside = (int)f.VertexOnShot(18 + 4 - 9).X; // a column behind the lips on the same row
        var photoRight = (int)(ProfileLayout.PhotoScreenRect(f.App.Host.Width, f.App.Host.Height).XMax) - 3;
        var edge = photoRight;
        while (edge > inside && (255 - shot.GetPixel(edge, row).Blue) / (255f - SyntheticProfile.Skin.Blue) < 0.5f)
            edge--;
        for (var x = inside; x < edge - 1; x++)
        {
            var c = shot.GetPixel(x, row);
            var ground = Math.Abs(c.Red - Theme.Background.Red) < 6 && Math.Abs(c.Green - Theme.Background.Green) < 6 && Math.Abs(c.Blue - Theme.Background.Blue) < 6;
            var white = c.Red > 245 && c.Green > 245 && c.Blue > 245;
            Assert.False(ground || white, $"a gap in the face at ({x}, {row}): {c}");
        }
    }
}
