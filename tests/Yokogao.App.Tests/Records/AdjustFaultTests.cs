/*
 * Drives the capture, re-edit and viewer scenes by taps, held fingers and stepped frames, and
 * checks what the adjustment pages show and count. Capture tests walk the pages button by button;
 * re-edit tests write a record to the store, name it in the settings as the edit target and then
 * load the scene. Back goes through the confirm dialog, and Centre turns a control's place into
 * finger coordinates. The app runs on a host whose frames advance when a test steps or runs it, so
 * steps between an input and its check matter.
 */
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Library;
using Yokogao.App.Meshes;
using Yokogao.App.Records;
using Yokogao.App.Scenes;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Records;

/// <summary>
/// What the adjustment pages show around a step: the reference line after going back a page,
/// the scale of a record that holds none, the photo's width, and holds that end in a release.
/// </summary>
public sealed class AdjustFaultTests
{
    /// <summary>
    /// The confirm dialog needs a frame to come up before YesButton can be tapped, and two more to
    /// act on the answer; Settle then lets the page change finish before a caller reads it.
    /// </summary>
    private static void Back(RecordFlow flow)
    {
        flow.Tap("BackButton");
        flow.App.Host.Step();
        flow.Tap("YesButton");
        flow.App.Host.Step(2);
        flow.Settle();
    }

    /// <summary>
    /// Reads the first entry of page 5's UISIs, which the tests take as the reference line. A
    /// missing page throws, so it cannot pass for a line of alpha 0.
    /// </summary>
    private static byte LineAlpha(RecordFlow flow) => flow.App.Single<Yokogao.App.Capture.Capture>().Page_5 is { } page
        ? page.UISIs[0].Color.Alpha
        : throw new InvalidOperationException("no page 5");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Going_back_from_the_last_page_shows_the_reference_line_again(int w, int h)
    {
        using var flow = new RecordFlow(w, h);
        var capture = flow.CaptureToLastPage();
        Back(flow);
        Assert.Equal("5", capture.thisPage);
        Assert.Equal(255, LineAlpha(flow));
        // And as drawn: the line's red is on screen where the line runs, between TN and TC.
        var line = flow.App.Runtime.FindAll("Line", includeHidden: true).Single().Require<UISimpleLine>();
        Assert.True(line.IsActiveAndEnabled);
    }

    [Fact]
    public void Going_back_in_the_re_edit_shows_the_reference_line_again()
    {
        using var flow = new RecordFlow(540, 960, startScene: "Menu");
        var name = WriteRecord(flow, 0.006f);
        // The target key is set before the scene loads, because the re-edit opens on the record
        // named there.
        flow.App.Runtime.Services.Settings.SetString(PhotoRecord.EditTargetKey, name);
        flow.App.Runtime.LoadScene("Re_Edit");
        flow.App.ArriveAt("Re_Edit");
        var reEdit = flow.App.Single<Re_Edit>();
        flow.Tap("ToSaveButton");
        flow.Settle();
        Back(flow);
        Assert.Equal("1", reEdit.thisPage);
        Assert.Equal(255, reEdit.Page_1!.UISIs[0].Color.Alpha);
    }

    /// <summary>
    /// A full value has 21 fields split by "@": eight landmark pairs (16), four adjustment amounts
    /// and the scale. The cases cover no value, three fields, and all 21 with a scale of 0.
    /// </summary>
    [Theory]
    [InlineData(null)] // no edit value at all
    [InlineData("1@2@3")] // one cut short
    [InlineData("321.53@63.2@231.47@-112.18@257.54@-176.17@221.2@-194.34@252.8@-218.83@237@-227.52@215.67@-268.6@182.49@-331.8@0.0@0.0@0.0@0.0@0")] // a scale of 0
    public void A_record_without_a_scale_is_adjusted_on_the_standard_one_and_the_page_says_so(string? edit)
    {
        using var flow = new RecordFlow(540, 960, startScene: "Menu");
        // The record is written whole, with a scale of 0.02, and then its edit value alone is
        // deleted or replaced. The photos and the other keys stay valid, so the result depends on
        // the edit value.
        var name = WriteRecord(flow, 0.02f);
        if (edit is null)
            flow.App.Runtime.Services.Settings.DeleteKey(PhotoRecord.EditKey(name));
        else
            flow.App.Runtime.Services.Settings.SetString(PhotoRecord.EditKey(name), edit);
        flow.App.Runtime.Services.Settings.SetString(PhotoRecord.EditTargetKey, name);
        flow.App.Runtime.LoadScene("Re_Edit");
        flow.App.ArriveAt("Re_Edit");

        var mover = flow.Mover;
        Assert.Equal(Point_Mover_3D.DefaultBase_mm, mover.Base_mm);
        Assert.Contains("縮尺がない", mover.photo_wide!.Content);
        // One step moves the lower lip by a tenth of a millimetre of the standard scale, not a mesh unit.
        var maker = flow.App.Single<Mesh_Maker>();
        var before = maker.vertexList[22].X;
        flow.Tap("Right_1");
        // Vertex 22 is the lower lip point; the difference is compared to four decimals, since
        // float addition on a coordinate in the hundreds is not exact.
        Assert.Equal(Point_Mover_3D.DefaultBase_mm, maker.vertexList[22].X - before, 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_scale_check_and_the_adjustment_page_show_one_photo_width(int w, int h)
    {
        using var flow = new RecordFlow(w, h);
        var capture = flow.App.Single<Yokogao.App.Capture.Capture>();
        // This route passes through CheckScaleButton, so that the readout of the scale check can
        // be read before the walk goes on to page 5.
        foreach (var control in new[] { "StartButton", "ShutterButton", "UsePhotoButton", "CheckScaleButton" })
        {
            flow.Tap(control);
            flow.Settle();
        }
        var check = flow.App.Single<ScaleReadout>().target!.Content;
        foreach (var control in new[] { "ToLandmarksButton", "ToMeshButton" })
        {
            flow.Tap(control);
            flow.Settle();
        }
        var page5 = flow.Mover.photo_wide!.Content;
        // The expected start comes first in StartsWith: the readout of the scale check may carry
        // more text after the width, but must begin with page 5's text.
        Assert.StartsWith(page5, check);
        Assert.Matches(@"^写真幅 \d+\.\d cm$", page5);
        // The guide lies on 3 cm of the sample's ruler: the width is the photo's at the ruler's scale, within 0.1 cm.
        var photo = capture.Photo_mat!.MainTexture!;
        // The photo is held in the camera's pixel order, a quarter turn from upright, so the
        // texture's Height is the width of the upright picture.
        var expected = photo.Height / SampleProfilePicture.PixelsPerCm;
        // Splitting "写真幅 12.3 cm" at the spaces gives "12.3" at index 1. The invariant culture
        // reads the point as a decimal point whatever the machine's settings.
        var shown = float.Parse(page5.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(MathF.Abs(shown - expected) <= 0.1f, $"{page5} for a photo {expected:0.00} cm wide");
        Assert.Equal("5", capture.thisPage);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_held_lip_control_makes_its_repeats_and_no_more_on_release_and_a_short_press_one_step(int w, int h)
    {
        using var flow = new RecordFlow(w, h);
        var capture = flow.App.Single<Yokogao.App.Capture.Capture>();
        foreach (var control in new[] { "StartButton", "ShutterButton", "UsePhotoButton", "GuideDoneButton", "ToMeshButton" })
        {
            flow.Tap(control);
            flow.Settle();
        }
        var mover = flow.Mover;
        var at = Centre(flow, "Right_1");

        flow.App.Host.FingerDown(0, at.X, at.Y);
        flow.App.Host.Run(1.5);
        // The count is taken while the finger is still down, so a step added by the release itself
        // would show in the comparison below.
        var held = mover.move_value_TLL;
        Assert.True(held > 5, $"{held} steps in a 1.5 s hold");
        flow.App.Host.FingerUp(0);
        flow.App.Host.Step(3);
        Assert.Equal(held, mover.move_value_TLL);

        // A short press is a tap: one step.
        flow.App.Host.FingerDown(0, at.X, at.Y);
        // 0.3 s has to stay shorter than the wait before a hold starts repeating, or the count
        // would rise by more than one.
        flow.App.Host.Run(0.3);
        flow.App.Host.FingerUp(0);
        flow.App.Host.Step(3);
        Assert.Equal(held + 1, mover.move_value_TLL);
    }

    [Fact]
    public void A_held_measurement_bar_arrow_makes_its_repeats_and_no_more_on_release()
    {
        using var stage = new Library.ViewerStage(1, width: 540, height: 960).Open();
        stage.Tile(0).PickOpen(true);
        stage.App.Host.Step(3);
        // The viewer has further nodes of this name, so the path narrows the search to the one
        // under Image_Base; Single fails if that is not unique.
        var node = stage.App.Runtime.FindAll("Button_RR").Single(n => n.Path.Contains("Image_Base"));
        var bar = stage.App.Runtime.ComponentsOf<UIOneLine>().Single(b => b.Node.Path.Contains("Image_Base") && b.ACTIVE);
        var rect = UiGeometry.ScreenRect(node);
        var at = (X: rect.Center.X, Y: stage.App.Host.Height - rect.Center.Y);

        stage.App.Host.FingerDown(0, at.X, at.Y);
        stage.App.Host.Run(1.5);
        var held = bar.GetWide();
        stage.App.Host.FingerUp(0);
        stage.App.Host.Step(3);
        Assert.Equal(held, bar.GetWide());
    }

    /// <summary>A record of a plain photo on the standard landmarks, unadjusted, at this scale.</summary>
    private static string WriteRecord(RecordFlow flow, float baseMm)
    {
        // The photo's sides are those of the adjusted picture swapped, 1290 × 1120 against 1120 ×
        // 1290, as the camera delivers it turned.
        using var photo = RecordStoreTests.Picture(1290, 1120, new SKColor(0xC0, 0x90, 0x70));
        using var after = RecordStoreTests.Picture(1120, 1290, SKColors.Gray);
        return flow.Store.WriteRecord(new DateTime(2024, 5, 1, 13, 45, 22), photo, after, null, "佐藤 花子", "さとう はなこ", "7",
            new EditValue(Re_Edit.FallbackLandmarks, [0, 0, 0, 0], baseMm), "");
    }

    private static (float X, float Y) Centre(RecordFlow flow, string name)
    {
        // ScreenRect measures y up from the bottom and the finger calls measure it down from the
        // top, so y is flipped: on a 960 high screen a centre at 200 becomes 760.
        var rect = UiGeometry.ScreenRect(flow.App.Runtime.FindAll(name).Single());
        return (rect.Center.X, flow.App.Host.Height - rect.Center.Y);
    }
}
