using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Ui;

namespace Yokogao.App.Tests.Meshes;

/// <summary>What lines up on screen, measured in the rendered pixels.</summary>
public sealed class ScreenGeometryTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1200, 1920)]
    [InlineData(720, 1280)]
    public void The_profile_vertices_lie_on_the_landmark_handles_screen_points(int w, int h)
    {
        using var f = new RigFixture(width: w, height: h);
        for (var i = 0; i < 8; i++)
        {
            var handle = ProfileLayout.PanelToScreen(new Vector2(f.Landmarks[i].X, f.Landmarks[i].Y), w, h);
            var vertex = f.VertexOnShot(26 - i);
            Assert.True(Vector2.Distance(new Vector2(handle.X, h - handle.Y), vertex) < 0.05f, $"landmark {i}: {handle} vs {vertex}");
        }
        // And the two lip handles are drawn there, in their colours.
        using var shot = f.App.Host.Screenshot();
        using var bitmap = SKBitmap.FromImage(shot);
        var tll = f.VertexOnShot(22);
        var tul = f.VertexOnShot(24);
        Assert.Equal(Scenes.ProfileMeshRig.LowerInk, bitmap.GetPixel((int)tll.X, (int)tll.Y));
        Assert.Equal(Scenes.ProfileMeshRig.UpperInk, bitmap.GetPixel((int)tul.X, (int)tul.Y));
    }

    [Theory]
    [InlineData(1080, 1920, 1080)]
    [InlineData(1200, 1920, 1080)]
    [InlineData(1440, 2560, 1440)]
    public void The_visible_width_spans_648_hundredths_of_a_mesh_unit(int w, int h, int visible)
    {
        using var f = new RigFixture(width: w, height: h);
        var left = f.WorldToShot(new Vector3(ProfileLayout.ViewCentre.X - 3.24f, ProfileLayout.ViewCentre.Y, 0));
        var right = f.WorldToShot(new Vector3(ProfileLayout.ViewCentre.X + 3.24f, ProfileLayout.ViewCentre.Y, 0));
        Assert.Equal(visible, right.X - left.X, 2);
        Assert.Equal(w / 2f, (left.X + right.X) / 2, 2);

        // The photo's side edges in the picture: 5.6 of the 6.48 units, centred.
        using var shot = f.App.Host.Screenshot();
        using var bitmap = SKBitmap.FromImage(shot);
        var photoLeft = w / 2f - 2.8f * visible / 6.48f;
        var photoRight = w / 2f + 2.8f * visible / 6.48f;
        var row = h / 2;
        Assert.Equal(Ui.Theme.Background, bitmap.GetPixel((int)MathF.Floor(photoLeft) - 1, row));
        Assert.Equal(SyntheticProfile.Skin, bitmap.GetPixel((int)MathF.Ceiling(photoLeft) + 1, row));
        Assert.Equal(SyntheticProfile.Paper, bitmap.GetPixel((int)MathF.Ceiling(photoRight) - 2, row));
        Assert.Equal(Ui.Theme.Background, bitmap.GetPixel((int)MathF.Ceiling(photoRight) + 1, row));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1200, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1536, 2048)]
    public void The_amounts_card_sits_in_the_photos_lower_left_corner_on_any_screen(int w, int h)
    {
        using var f = new RigFixture(width: w, height: h);
        var card = Platform.Ui.UiGeometry.ScreenRect(f.App.Runtime.FindAll("Overview").Single());
        var photo = ProfileLayout.PhotoScreenRect(w, h);
        var inset = 12 * f.App.Runtime.FindAll("Canvas").First().Require<Platform.Ui.Canvas>().ScaleFactor;
        Assert.Equal(photo.X + inset, card.X, 1);
        Assert.Equal(photo.Y + inset, card.Y, 1);
        Assert.True(card.XMax < photo.XMax && card.YMax < photo.Y + photo.Height * 0.3f, $"{card} in {photo}");
    }

    /// <summary>
    /// The x of the front edge of the lips on a screen row, to a fraction of a pixel: where the
    /// lip colour, going forwards, gives way to the backdrop (half covered).
    /// </summary>
    private static float LipEdge(SKBitmap shot, int row, int near)
    {
        float Cover(int x) => Math.Clamp((255f - shot.GetPixel(x, row).Green) / (255f - SyntheticProfile.Lip.Green), 0, 1);
        for (var x = near + 40; x > near - 40; x--)
        {
            if (Cover(x) >= 0.5f)
                return x + 0.5f + (Cover(x) - 0.5f) / Math.Max(1e-3f, Cover(x) - Cover(x + 1));
        }
        throw new InvalidOperationException("no lip edge on row " + row);
    }

    /// <summary>The screen x of the ruler's centimetre marks, found on a row only their long ticks cross.</summary>
    private static List<float> CentimetreMarks(SKBitmap shot, int row, int from, int to)
    {
        var marks = new List<float>();
        var x = from;
        while (x < to)
        {
            if (shot.GetPixel(x, row).Red > 128)
            {
                x++;
                continue;
            }
            float weight = 0, sum = 0;
            for (; x < to && shot.GetPixel(x, row).Red <= 200; x++)
            {
                var ink = 255f - shot.GetPixel(x, row).Red;
                weight += ink;
                sum += ink * (x + 0.5f);
            }
            marks.Add(sum / weight);
        }
        return marks;
    }

    [Theory]
    [InlineData(8f, 1080, 1920)]
    [InlineData(11f, 1080, 1920)]
    [InlineData(8f, 1200, 1920)]
    public void Ten_steps_of_the_lower_lip_move_its_edge_by_one_millimetre_of_the_rulers_scale(float pixelsPerMm, int w, int h)
    {
        using var f = new RigFixture(width: w, height: h, pixelsPerMm: pixelsPerMm);
        using var before = SKBitmap.FromImage(f.App.Host.Screenshot());

        // The guide laid on 3 cm of the ruler as it is seen on the screen.
        var photo = ProfileLayout.PhotoScreenRect(w, h);
        var rulerRow = (int)MathF.Round(h - photo.YMax + (SyntheticProfile.RulerTop + 34) * photo.Height / SyntheticProfile.UprightHeight);
        var marks = CentimetreMarks(before, rulerRow, (int)photo.X + 2, (int)photo.XMax - 2);
        Assert.Equal(6, marks.Count);
        var threeCm = marks[3] - marks[0];
        f.Mover.SetBase_mm(threeCm / 2);

        var tll = f.VertexOnShot(22);
        var row = (int)tll.Y;
        var edgeBefore = LipEdge(before, row, (int)tll.X);
        for (var i = 0; i < 10; i++)
            f.Mover.Move_Right_1();
        f.App.Host.Step();
        using var after = SKBitmap.FromImage(f.App.Host.Screenshot());
        var edgeAfter = LipEdge(after, row, (int)tll.X);

        var oneMm = threeCm / 30;
        // The drawn edge within a pixel; the lip's vertex itself to a hundredth of one.
        Assert.Equal(oneMm, edgeAfter - edgeBefore, 1f);
        Assert.Equal(oneMm, f.VertexOnShot(22).X - tll.X, 0.01f);
        Assert.Equal("1.0+", AdjustmentTests.Mm(f.Mover.SSN_TLL!));
    }

    [Fact]
    public void The_re_edit_set_up_shows_the_photo_where_the_capture_set_up_does()
    {
        using var capture = new RigFixture();
        using var edit = new RigFixture(edit: true);
        capture.Rig.Target_Mesh.SetActive(true);
        using var a = SKBitmap.FromImage(capture.App.Host.Screenshot());
        using var b = SKBitmap.FromImage(edit.App.Host.Screenshot());
        var photo = ProfileLayout.PhotoScreenRect(1080, 1920);
        Assert.InRange(PhotoDifference(a, b, photo), 0, 0.002);
    }

    /// <summary>
    /// The share of the photo's pixels that differ by more than a little (resampling moves sharp
    /// edges, such as the ruler's ticks, by a fraction of a pixel).
    /// </summary>
    internal static double PhotoDifference(SKBitmap a, SKBitmap b, Platform.Core.UiRect photo)
    {
        int differ = 0, all = 0;
        for (var y = (int)(b.Height - photo.YMax) + 2; y < b.Height - photo.Y - 2; y++)
        {
            for (var x = (int)photo.X + 2; x < photo.XMax - 2; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                all++;
                if (Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))) > 24)
                    differ++;
            }
        }
        return differ / (double)all;
    }
}
