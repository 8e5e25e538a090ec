/*
 * Checks the two small guide pictures that grow when tapped: the one on the landmark page, with
 * its own close control and hint, and the example on the camera page, which the same tap opens and
 * closes. Both go between 213 × 225 and 750 × 924, and half a second of host time covers either
 * change. Only the landmark page's picture logs its tap.
 */
using Yokogao.App.Capture;

namespace Yokogao.App.Tests.Capture;

public sealed class SampleImageTests
{
    /// <summary>
    /// Leaves the stage open for the caller, who must dispose it; the tests do so through a using
    /// variable.
    /// </summary>
    private static (CaptureStage Stage, Sample_Image Sample) OnLandmarkPage()
    {
        var stage = new CaptureStage();
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        return (stage, stage.Capture.sample_Image!);
    }

    [Fact]
    public void A_tap_grows_the_picture_a_tap_meanwhile_is_ignored_and_the_close_control_shrinks_it()
    {
        var (stage, sample) = OnLandmarkPage();
        using var _ = stage;
        var hint = stage.App.Runtime.FindAll("SampleHint").Single();
        var small = sample.rt!.LocalPosition;

        stage.Press("Sample_Image");
        stage.App.Host.Step();
        Assert.True(sample.ACTIVE && sample.Big);
        Assert.False(hint.ActiveSelf);
        // This tap falls in the middle of the growth; had it counted, Small would be true and the
        // picture would shrink.
        stage.Press("Sample_Image");
        Assert.False(sample.Small);
        stage.App.Host.Run(0.5);
        Assert.Equal((750f, 924f), (sample.size_x, sample.size_y));
        Assert.Equal(new System.Numerics.Vector2(0, 45), new System.Numerics.Vector2(sample.rt.LocalPosition.X, sample.rt.LocalPosition.Y));
        Assert.True(stage.App.Runtime.FindAll("ClosePictureButton").Any());

        stage.Press("ClosePictureButton");
        stage.App.Host.Run(0.5);
        Assert.Equal((213f, 225f), (sample.size_x, sample.size_y));
        Assert.True(hint.ActiveSelf);
        Assert.False(stage.App.Runtime.FindAll("ClosePictureButton").Any());
        // Z is set to 0 on both sides, so only the place on the page is compared.
        Assert.Equal(small with { Z = 0 }, sample.rt.LocalPosition with { Z = 0 });
    }

    [Fact]
    public void Entering_the_landmarks_from_page_3_resets_an_enlarged_picture_at_once()
    {
        var (stage, sample) = OnLandmarkPage();
        using var _ = stage;
        stage.Press("Sample_Image");
        stage.App.Host.Run(0.5);
        Assert.Equal(750f, sample.size_x);

        stage.Capture.SetP4toP3();
        stage.Settle();
        // No Settle follows, so the values below must hold right after the press, before any
        // frame; an animated shrink would fail here.
        stage.Press("ToLandmarksButton");
        Assert.Equal((213f, 225f), (sample.size_x, sample.size_y));
        Assert.Equal(new System.Numerics.Vector3(-265, 388.5f, 0), sample.rt!.LocalPosition with { Z = 0 });
        Assert.False(sample.ACTIVE);
        // Hidden nodes are included so that the control is found and its own flag can be read.
        Assert.False(stage.App.Runtime.FindAll("ClosePictureButton", includeHidden: true).Single().ActiveSelf);
        // The hint hidden while the picture was large stays hidden: a reset does not touch it.
        Assert.False(stage.App.Runtime.FindAll("SampleHint", includeHidden: true).Single().ActiveSelf);
    }

    [Fact]
    public void The_camera_pages_example_grows_the_same_way_and_writes_no_log_line()
    {
        using var stage = new CaptureStage();
        stage.Press("StartButton");
        stage.Settle();
        var example = stage.App.Single<Sample_Image_Cursor>();
        stage.Press("PhotoExample");
        stage.App.Host.Run(0.5);
        Assert.Equal((750f, 924f), (example.size_x, example.size_y));
        stage.Press("PhotoExample");
        stage.App.Host.Run(0.5);
        Assert.Equal(213f, example.size_x);
        // The log is locked while it is searched, so that the search does not run into a line
        // being added under the same lock.
        lock (stage.App.Log)
            Assert.DoesNotContain(stage.App.Log, l => l.Contains("クリック", StringComparison.Ordinal));

        // The landmark page's guide picture says so in the log.
        stage.Press("ShutterButton");
        stage.Settle();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        stage.Press("Sample_Image");
        lock (stage.App.Log)
            Assert.Contains(stage.App.Log, l => l.Contains("クリック", StringComparison.Ordinal));
    }
}
