/*
 * Tests the reference line from chin to nose tip: Maker.Exchange projects mesh points into
 * interface units, Comit lengthens the segment, and the rig's Lines draw it. Entering the page in
 * RigFixture already leaves a line built from the landmarks, which the tests then inspect or
 * overwrite. Those concerned with drawing read pixels through LineLayer, where an alpha of 0 means
 * nothing was drawn. The last test covers Line_Render, a separate polyline through scene nodes.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.App.Scenes;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Tests.Meshes;

public sealed class ReferenceLineTests
{
    /// <summary>Renders the photo camera with only the line layer, as saving does for the line picture.</summary>
    private static SKBitmap LineLayer(RigFixture f)
    {
        // The camera belongs to the rig, so its mask is put back after the one rendering and later
        // frames show their usual layers. The caller owns the returned bitmap and disposes it.
        var camera = f.Rig.PhotoCamera;
        var mask = camera.CullingMask;
        camera.CullingMask = 1 << ProfileMeshRig.PhotoLineLayer;
        f.Rig.AspectKeeper.Apply();
        camera.Render();
        camera.CullingMask = mask;
        using var image = f.App.Runtime.LastRendering();
        return SKBitmap.FromImage(image);
    }

    [Fact]
    public void Points_project_into_interface_units_centred_on_the_view()
    {
        using var f = new RigFixture();
        var exchange = f.Maker.Exchange!;
        var centre = new Vector3(ProfileLayout.ViewCentre, 0);
        Assert.Equal(Vector2.Zero, exchange.Project(centre));
        // The corner is half the visible 6.48 units to the right and half the view's height up, so
        // it must give half of 750 and half of 1440.72 interface units.
        var corner = centre + new Vector3(3.24f, ProfileLayout.OrthographicSize, 0);
        var p = exchange.Project(corner);
        Assert.Equal(375f, p.X, 2);
        Assert.Equal(720.36f, p.Y, 2);
    }

    [Fact]
    public void The_commit_extends_the_segment_by_a_tenth_at_both_ends()
    {
        using var f = new RigFixture();
        var exchange = f.Maker.Exchange!;
        exchange.Pos1 = new Vector2(0, -100);
        exchange.Pos2 = new Vector2(100, 100);
        // The segment spans (100, 200), a tenth of which is (10, 20): it is taken from the first
        // end and added to the second, giving (-10, -120) and (110, 120).
        exchange.Comit();
        Assert.Equal(new Vector2(-10, -120), exchange.UISL!._position1);
        Assert.Equal(new Vector2(110, 120), exchange.UISL._position2);
    }

    [Fact]
    public void The_built_line_runs_from_below_the_chin_to_beyond_the_nose_tip_on_both_layers()
    {
        using var f = new RigFixture();
        // Vertex 19 is the chin (landmark 7) and 26 the nose tip (landmark 0). Position 1 is the
        // chin end, so swapping the two would fail even though the drawn line looked the same.
        var tc = f.Maker.Exchange!.Project(f.Maker.Move_Vertices[19].Node.WorldPosition);
        var tn = f.Maker.Exchange.Project(f.Maker.Move_Vertices[26].Node.WorldPosition);
        foreach (var line in f.Rig.Lines)
        {
            Assert.True(Vector2.Distance(tc - 0.1f * (tn - tc), line._position1) < 1e-3f, $"{line._position1}");
            Assert.True(Vector2.Distance(tn + 0.1f * (tn - tc), line._position2) < 1e-3f, $"{line._position2}");
        }
        // On the line layer alone: the line at the chin and nose landmarks' screen points, nothing elsewhere.
        using var layer = LineLayer(f);
        foreach (var landmark in new[] { f.Landmarks[0], f.Landmarks[7] })
        {
            var s = ProfileLayout.PanelToScreen(new Vector2(landmark.X, landmark.Y), 1080, 1920);
            // PanelToScreen measures y from the bottom and the bitmap from the top, hence 1920
            // minus y.
            var px = layer.GetPixel((int)MathF.Round(s.X), 1920 - (int)MathF.Round(s.Y));
            Assert.True(px.Alpha > 200 && px.Red > 150 && px.Green < 120, $"line at {s}: {px}");
        }
        Assert.Equal(0, layer.GetPixel(100, 1000).Alpha);
        Assert.Equal(0, layer.GetPixel(540, 960).Alpha);
        // Nothing but the line: no photo, no markers.
        var s0 = ProfileLayout.PanelToScreen(new Vector2(f.Landmarks[4].X, f.Landmarks[4].Y), 1080, 1920);
        // Landmark 4 is the lower lip, where both the photo and a handle are drawn in the normal
        // view, so an empty pixel here shows that the layer leaves them out.
        Assert.Equal(0, layer.GetPixel((int)s0.X, 1920 - (int)s0.Y).Alpha);
    }

    [Fact]
    public void A_horizontal_band_is_weight_tall_and_a_vertical_one_has_no_area()
    {
        using var f = new RigFixture();
        // Interface units over the view: 750 across 1080 px, 1440.72 up 1920 px.
        var line = f.Rig.Lines[1];
        // A weight of 30 reaches 15 units either side, about 20 pixels. The probes at 13 units (17
        // px) and 17 units (23 px) therefore fall just inside and just outside; along the line,
        // 140 and 155 units do the same around the end at 150.
        line._weight = 30;
        line.SetPos1(new Vector2(-150, 0));
        line.SetPos2(new Vector2(150, 0));
        using (var layer = LineLayer(f))
        {
            var sx = 1080 / 750f;
            var sy = 1920 / 1440.72f;
            int Coverage(int x, int y) => layer.GetPixel(x, y).Alpha;
            Assert.True(Coverage(540, 960) > 250);
            Assert.True(Coverage((int)(540 - 140 * sx), (int)(960 - 13 * sy)) > 250);
            Assert.Equal(0, Coverage(540, (int)(960 - 17 * sy)));
            Assert.Equal(0, Coverage(540, (int)(960 + 17 * sy)));
            Assert.Equal(0, Coverage((int)(540 + 155 * sx), 960));
        }
        // The weight is laid off vertically only, so with both ends at the same x the band's sides
        // coincide. The rows probed, 700 to 1200, lie within the 400 units of its length.
        line.SetPos1(new Vector2(0, -200));
        line.SetPos2(new Vector2(0, 200));
        using (var layer = LineLayer(f))
        {
            for (var y = 700; y < 1220; y += 20)
                Assert.True(layer.GetPixel(540, y).Alpha < 40);
        }
        // The bar setters: 6 wide around x, the heights kept.
        line.Setpos(20);
        Assert.Equal((new Vector2(17, -200), new Vector2(23, 200)), (line._position1, line._position2));
        // Unlike Setpos, SetposAll gives both ends the new y as well, so the old heights of -200
        // and 200 are lost.
        line.SetposAll(new Vector2(5, 7));
        Assert.Equal((new Vector2(2, 7), new Vector2(8, 7)), (line._position1, line._position2));
    }

    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(0.3f, 76)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.7f, 178)]
    public void The_colour_goes_to_8_bits_with_halves_to_even(float channel, byte expected)
    {
        // Channels are clamped to 0 to 1 and scaled by 255. 0.5 gives 127.5 and goes up to 128,
        // while 0.3 gives 76.5 and 0.7 gives 178.5, which go down to 76 and 178; rounding halves
        // away from zero would give 77 and 179.
        var c = UISimpleLine.ToColor32(new Vector4(channel, channel, channel, channel));
        Assert.Equal((expected, expected, expected, expected), (c.Red, c.Green, c.Blue, c.Alpha));
    }

    [Fact]
    public void A_fade_of_the_lines_colour_shows_at_once()
    {
        using var f = new RigFixture();
        var line = f.Rig.Lines[1];
        // No Host.Step follows, so the new colour has to reach the rendering without waiting for a
        // frame's update.
        line.Color = line.Color.WithAlpha(0);
        using var layer = LineLayer(f);
        var s = ProfileLayout.PanelToScreen(new Vector2(f.Landmarks[0].X, f.Landmarks[0].Y), 1080, 1920);
        Assert.Equal(0, layer.GetPixel((int)MathF.Round(s.X), 1920 - (int)MathF.Round(s.Y)).Alpha);
    }

    [Fact]
    public void A_polyline_through_scene_objects_is_drawn_once_from_where_they_are()
    {
        using var f = new RigFixture();
        var scene = f.Maker.Node.Scene;
        var beam = scene.CreateNode("Beam");
        beam.Add(new LineRenderer { Width = 0.02f });
        beam.SetActive(false);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(2, 0.5f, 0) }
            .Select((p, i) =>
            {
                var n = scene.CreateNode("P" + i);
                n.LocalPosition = p;
                return n;
            }).ToArray();
        var render = scene.CreateNode("Line_Render").Add(new Line_Render { beam = beam, bit = points });
        f.App.Host.Step();
        // Moved after the first step has run: the positions must still hold (1, 1, 0), which shows
        // they are read once and not followed. The line must also be active although its beam was
        // switched off.
        points[1].LocalPosition = new Vector3(5, 5, 0);
        f.App.Host.Step();
        Assert.NotNull(render.Line);
        Assert.True(render.Line!.ActiveSelf);
        Assert.Equal([new(0, 0, 0), new(1, 1, 0), new(2, 0.5f, 0)], render.LineRenderer!.Positions);
    }
}
