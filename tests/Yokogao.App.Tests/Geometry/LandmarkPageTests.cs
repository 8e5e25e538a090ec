using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Tests.Capture;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Geometry;

public sealed class LandmarkPageTests
{
    /// <summary>
    /// The capture scene at the guide line page, on a plain photo (no face, so the handles stay on
    /// the templates: the profile finder's placement is tested on its own).
    /// </summary>
    private static CaptureStage AtGuideLine()
    {
        var stage = new CaptureStage();
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        Assert.Equal("L", stage.Page);
        return stage;
    }

    private static Vector3[] Handles(CaptureStage s) => s.Capture.Wire_Frames.Select(w => w.LocalPosition).ToArray();

    private static Vector3[] Template(int t) => FrameTemplates.Rows[t].Select(p => new Vector3(p, 0)).ToArray();

    [Fact]
    public void Entering_from_the_guide_line_puts_the_handles_back_on_template_0_and_from_page_3_keeps_the_chosen_one()
    {
        using var s = AtGuideLine();
        s.Press("GuideDoneButton");
        s.Settle();
        Assert.Equal(Template(0), Handles(s));

        s.Press("Template_3");
        s.App.Single<Point_Mover>().Next();
        Assert.Equal(Template(3), Handles(s));
        Assert.Equal(1, s.App.Single<Point_Mover>().num);

        // Back to L and on to 4 again: template 0, landmark 0.
        s.Back();
        s.Settle();
        Assert.Equal("L", s.Page);
        s.Press("GuideDoneButton");
        s.Settle();
        Assert.Equal(Template(0), Handles(s));
        Assert.Equal(0, s.App.Single<Point_Mover>().num);

        // Through page 3 the chosen template stays current: the handles go back onto it.
        s.Press("Template_3");
        s.App.Single<Point_Mover>().To_Left();
        s.Back();
        s.Settle();
        s.Press("CheckScaleButton");
        s.Settle();
        Assert.Equal("3", s.Page);
        s.Press("ToLandmarksButton");
        s.Settle();
        Assert.Equal("4", s.Page);
        Assert.Equal(Template(3), Handles(s));

        // The reset positions are those of this latest entry.
        var mover = s.App.Single<Point_Mover>();
        mover.Next();
        mover.To_Down();
        mover.Drag_Point_Reset();
        Assert.True(Vector3.Distance(Template(3)[1], Handles(s)[1]) < 0.001f);
    }

    [Fact]
    public void On_the_page_the_eight_marks_lie_where_the_mesh_pins_will_be_over_the_photo()
    {
        using var s = AtGuideLine();
        s.Press("GuideDoneButton");
        s.Settle();
        using var shot = s.App.Host.Screenshot();
        using var bitmap = SKBitmap.FromImage(shot);
        var (w, h) = (s.App.Host.Width, s.App.Host.Height);
        for (var i = 0; i < 8; i++)
        {
            var at = ProfileLayout.PanelToScreen(FrameTemplates.Rows[0][i], w, h);
            var shown = UiGeometry.ScreenRect(s.Capture.Wire_Frames[i]).Center;
            Assert.True(Vector2.Distance(at, shown) < 0.01f, $"handle {i} at {shown}, pin at {at}");
            // A white dot in the mark's middle, the mark's colour around it: green for the selected, red for the rest.
            var centre = bitmap.GetPixel((int)at.X, h - 1 - (int)at.Y);
            Assert.True(centre.Red > 230 && centre.Green > 230 && centre.Blue > 230, $"mark {i} centre {centre}");
            var ring = bitmap.GetPixel((int)at.X + 8, h - 1 - (int)at.Y);
            var expected = i == 0 ? LandmarkPictures.Green : LandmarkPictures.Red;
            Assert.True(Math.Abs(ring.Red - expected.Red) < 40 && Math.Abs(ring.Green - expected.Green) < 40 && Math.Abs(ring.Blue - expected.Blue) < 40,
                $"mark {i} colour {ring}");
        }
    }
}
