/*
 * Checks how the reading of a photo shows on pages L and 4: where the guide and the eight handles
 * land, and what the status texts say. AtGuideLine brings a stage to page L with either the sample
 * picture or the stage's default photo, and GuideDoneButton leads on to page 4. Expected places
 * come from the sample's drawn geometry, turned into screen pixels by OnScreen and compared in
 * millimetres through ScreenMm. The later tests run the detection again on page L with a spoilt
 * file or a throwing detector, and wait for its Finished count to rise.
 */
using System.Numerics;
using Yokogao.App.Capture;
using Yokogao.App.Detection;
using Yokogao.App.Geometry;
using Yokogao.App.Tests.Capture;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Detection;

/// <summary>Pages L and 4 with the photo's reading: the guide on the ruler, the handles on the profile, 自動で合わせる.</summary>
public sealed class DetectionPageTests
{
    /// <summary>
    /// Takes the photo, accepts it and makes sure page L is reached. With sample false the stage is
    /// built without desktopSources, and its photo has neither ruler nor face. The caller disposes
    /// the stage.
    /// </summary>
    private static CaptureStage AtGuideLine(int width, int height, bool sample = true)
    {
        var stage = sample ? new CaptureStage(desktopSources: true, width: width, height: height) : new CaptureStage(width: width, height: height);
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        Assert.Equal("L", stage.Page);
        return stage;
    }

    /// <summary>
    /// Single makes the test fail if the panel is missing or there is more than one of that name.
    /// </summary>
    private static string StatusOf(CaptureStage s, string panel) =>
        s.App.Runtime.FindAll(panel).Single().Child("Text").Require<Text>().Content;

    /// <summary>A point of the sample picture on screen (origin bottom-left): the picture fills the photo area.</summary>
    private static Vector2 OnScreen(Vector2 picture, int w, int h)
    {
        // Picture y runs down and screen y runs up, so y is taken off the top edge: picture y 0
        // lands on YMax, and the full picture height lands on the bottom edge.
        var rect = ProfileLayout.PhotoScreenRect(w, h);
        return new Vector2(rect.X + picture.X / SampleProfilePicture.Width * rect.Width, rect.YMax - picture.Y / SampleProfilePicture.Height * rect.Height);
    }

    /// <summary>
    /// Screen pixels to one millimetre of the sample: the scale at which the picture is shown,
    /// times its pixels per cm, over 10. Shown at half size, a millimetre has half as many pixels.
    /// </summary>
    private static float ScreenMm(int w, int h) => ProfileLayout.PhotoScreenRect(w, h).Width / SampleProfilePicture.Width * SampleProfilePicture.PixelsPerCm / 10;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_guide_lands_on_3_cm_of_the_sample_ruler_and_the_handles_on_its_profile(int w, int h)
    {
        using var s = AtGuideLine(w, h);
        var mm = ScreenMm(w, h);
        var guide = UiGeometry.ScreenRect(s.App.Single<View_Swipe_Guide>().Node);
        var zero = OnScreen(new Vector2(SampleProfilePicture.RulerLeft, 0.93f * SampleProfilePicture.Height), w, h);
        // Three centimetres to the right of the zero mark, scaled from picture to screen pixels; y
        // stays the same because the sample's ruler is level.
        var three = zero + new Vector2(3 * SampleProfilePicture.PixelsPerCm / SampleProfilePicture.Width * ProfileLayout.PhotoScreenRect(w, h).Width, 0);
        // Dividing by mm turns pixels into millimetres, so the half-millimetre bound is equally
        // strict at both screen sizes.
        Assert.InRange(Math.Abs(guide.X - zero.X) / mm, 0, 0.5);
        Assert.InRange(Math.Abs(guide.XMax - three.X) / mm, 0, 0.5);
        Assert.InRange(Math.Abs(guide.Center.Y - zero.Y) / mm, 0, 0.5);
        // The width keeps its fraction of a pixel: half of it is the scale the next pages use.
        Assert.Equal((three.X - zero.X) / 2, s.App.Single<View_Swipe_Guide>().GetWide(), 0.5 * mm);
        Assert.StartsWith("定規から縮尺を読み取りました", StatusOf(s, "RulerStatus"));

        s.Press("GuideDoneButton");
        s.Settle();
        Assert.Equal("4", s.Page);
        var drawn = SampleProfilePicture.Landmarks();
        for (var i = 0; i < 8; i++)
        {
            var shown = UiGeometry.ScreenRect(s.Capture.Wire_Frames[i]).Center;
            var at = OnScreen(drawn[i], w, h);
            Assert.True(Vector2.Distance(shown, at) / mm < 0.5, $"{LandmarkSet.Names[i]} shown at {shown}, drawn at {at}");
        }
        Assert.Equal("横顔の輪郭から 8 つのポイントを置きました。確かめて、ずれていれば直してください。", StatusOf(s, "LandmarkStatus"));
        // The marks may exist on the page, but none may be active when every point was found with
        // confidence.
        Assert.DoesNotContain(s.App.Runtime.FindAll("UnsureMark"), m => m.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 1000)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_scale_read_from_the_ruler_keeps_its_bracketed_figures_on_one_line(int w, int h)
    {
        using var s = AtGuideLine(w, h);
        s.App.Runtime.Snapshot().Dispose(); // the lines are laid out as the text is drawn
        var lines = s.App.Runtime.FindAll("RulerStatus").Single().Child("Text").Require<Text>().DrawnLines;
        // One drawn line has to hold both the opening and the closing bracket. If the figures
        // wrapped, the two would fall on different lines and none would match; the failure message
        // then shows the lines as drawn.
        Assert.True(lines.Any(l => l.StartsWith("（1 mm = ", StringComparison.Ordinal) && l.EndsWith("本の目盛り）", StringComparison.Ordinal)), string.Join(" / ", lines));
    }

    [Fact]
    public void A_handle_the_user_moved_stays_when_auto_placement_is_pressed_and_a_template_gives_way_to_it()
    {
        using var s = AtGuideLine(540, 960);
        s.Press("GuideDoneButton");
        s.Settle();
        // ToArray fixes the positions now; a lazy query would read the handles again later, after
        // they have moved.
        var detected = s.Capture.Wire_Frames.Select(n => n.LocalPosition).ToArray();
        var mover = s.App.Single<Point_Mover>();

        // TN stepped left by the user: 自動で合わせる puts back nothing of it.
        mover.To_Left();
        mover.To_Left();
        var moved = s.Capture.Wire_Frames[0].LocalPosition;
        s.Press("AutoLandmarksButton");
        s.App.Host.Step();
        Assert.Equal(moved, s.Capture.Wire_Frames[0].LocalPosition);
        // The seven handles the user did not touch are where the detector had put them.
        Assert.Equal(detected[1..], s.Capture.Wire_Frames[1..].Select(n => n.LocalPosition));

        // A template takes all eight; 自動で合わせる brings every one back onto the profile.
        s.Press("Template_2");
        Assert.Equal(FrameTemplates.Rows[2].Select(p => new Vector3(p, 0)), s.Capture.Wire_Frames.Select(n => n.LocalPosition));
        s.Press("AutoLandmarksButton");
        s.App.Host.Step();
        // The first handle comes back as well: choosing a template ended the hold that the user's
        // own steps had on it.
        Assert.Equal(detected, s.Capture.Wire_Frames.Select(n => n.LocalPosition));

        // The reset control puts a dragged handle back where the detector put it.
        mover.To_Up();
        s.Press("PointResetButton");
        Assert.True(Vector3.Distance(detected[0], s.Capture.Wire_Frames[0].LocalPosition) < 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_photo_without_ruler_or_face_leaves_the_guide_and_the_template_to_the_user_and_says_why(int w, int h)
    {
        using var s = AtGuideLine(w, h, sample: false);
        Assert.Equal("写真にミリ目盛りの定規が見つかりませんでした。赤い線を手で 3 cm に合わせてください。", StatusOf(s, "RulerStatus"));
        // GetWide gives half the guide's width, and the start size is in units of a 1080 wide
        // window. With a base window of 540 the factor is 0.5, so a quarter of GuideStartSize.X is
        // expected.
        Assert.Equal(Yokogao.App.Scenes.LandmarkPages.GuideStartSize.X * ProfileLayout.BaseWindow(w, h) / 1080f / 2, s.App.Single<View_Swipe_Guide>().GetWide(), 0.01);
        s.Press("GuideDoneButton");
        s.Settle();
        // With no profile found, the handles stand on the first template, so the user has a place
        // to start from.
        Assert.Equal(FrameTemplates.Rows[0].Select(p => new Vector3(p, 0)), s.Capture.Wire_Frames.Select(n => n.LocalPosition));
        Assert.Equal("横顔の輪郭が見つかりませんでした。テンプレートから合わせてください。", StatusOf(s, "LandmarkStatus"));
    }

    [Fact]
    public void A_photo_that_cannot_be_read_says_so_on_both_pages_rather_than_that_nothing_was_found()
    {
        using var s = AtGuideLine(540, 960);
        var detection = s.App.Single<CaptureDetection>();
        // The stage has already finished one reading, so the count is kept from before Begin;
        // waiting for a higher one makes sure the new result is in.
        var finished = detection.Finished;
        // The photo's file is spoilt and read again: the reading runs beside the frames and then says what went wrong.
        File.WriteAllText(s.Capture.Photoname + "_A.jpg", "not a picture");
        detection.Begin(s.Capture.Photoname);
        // Begin returns while the reading is still running, so the texts must not be checked yet.
        Assert.True(detection.IsWorking);
        s.App.RunUntil(() => detection.Finished > finished, 5);
        s.App.Host.Step();
        Assert.False(detection.IsWorking);
        Assert.Equal(DetectionTexts.PhotoUnreadableRuler, StatusOf(s, "RulerStatus"));
        s.Press("GuideDoneButton");
        s.Settle();
        Assert.Equal("4", s.Page);
        Assert.Equal(DetectionTexts.PhotoUnreadableFace, StatusOf(s, "LandmarkStatus"));
    }

    [Fact]
    public void A_reading_that_breaks_on_a_good_photo_says_the_automatic_reading_failed_and_leaves_both_to_the_hand()
    {
        using var s = AtGuideLine(540, 960);
        var detection = s.App.Single<CaptureDetection>();
        var finished = detection.Finished;
        // The photo file stays good and only the detector throws, which sets this case apart from
        // the unreadable photo and its different texts.
        detection.Detect = _ => throw new InvalidOperationException("the finder broke");
        detection.Begin(s.Capture.Photoname);
        s.App.RunUntil(() => detection.Finished > finished, 5);
        s.App.Host.Step();
        Assert.Equal("定規の自動読み取りに失敗しました。赤い線を手で 3 cm に合わせてください。", StatusOf(s, "RulerStatus"));
        // The exception's own message goes to the log, while the page shows a general text.
        Assert.Contains(s.App.Log, line => line.Contains("the finder broke"));
        s.Press("GuideDoneButton");
        s.Settle();
        Assert.Equal("4", s.Page);
        Assert.Equal(FrameTemplates.Rows[0].Select(p => new Vector3(p, 0)), s.Capture.Wire_Frames.Select(n => n.LocalPosition));
        Assert.Equal("横顔の輪郭の自動読み取りに失敗しました。テンプレートから手で合わせてください。", StatusOf(s, "LandmarkStatus"));
    }
}
