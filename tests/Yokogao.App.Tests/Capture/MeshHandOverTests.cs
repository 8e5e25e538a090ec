/*
 * Follows the photo from the landmark page (4) to the mesh of the adjustment page (5) and back.
 * Two tests compare pixels of window snapshots, so that the picture is seen not to move between
 * the pages. The tests that use AtLandmarksReadingSlowly dispose the picture first, which makes
 * the mesh read the file again through DecodePhoto, and hold that decode back with an event. While
 * it loads, or when it fails, the page has to keep running, say so and refuse to go on.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.Platform.Rendering;
using CaptureController = Yokogao.App.Capture.Capture;

namespace Yokogao.App.Tests.Capture;

public sealed class MeshHandOverTests
{
    [Fact]
    public void The_mesh_of_the_adjustment_page_shows_the_photo_exactly_where_the_landmark_page_showed_it()
    {
        // With the desktop's sources and no webcam the camera shows the sample picture, whose
        // details the points below rely on.
        using var stage = new CaptureStage(desktopSources: true);
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        // Taken before the mesh page opens, as the reference for the comparison; both snapshots
        // come from settled pages, since a fade would change the colours.
        using var before = SKBitmap.FromImage(stage.App.Runtime.Snapshot());

        stage.Press("ToMeshButton");
        stage.Settle();
        Assert.Equal("5", stage.Page);
        Assert.False(stage.Capture.Camera_View!.ActiveSelf);
        Assert.True(stage.Capture.Target_Mesh!.ActiveSelf);
        using var after = SKBitmap.FromImage(stage.App.Runtime.Snapshot());

        // Points of the sample picture away from the lips and from both pages' own panels:
        // the eye, the ear, the nose's bridge, the ruler's 10 cm mark.
        var (w, h) = (stage.App.Host.Width, stage.App.Host.Height);
        var photo = ProfileLayout.PhotoScreenRect(w, h);
        foreach (var (u, v) in new[] { (0.8f, 0.445f), (0.43f, 0.5f), (0.87f, 0.5f), (0.5f, 0.2f), ((SampleProfilePicture.RulerLeft + 10 * SampleProfilePicture.PixelsPerCm) / SampleProfilePicture.Width, 0.95f) })
        {
            var x = (int)(photo.X + u * photo.Width);
            // The photo's rectangle counts y upwards and the bitmap counts rows downwards, so y is
            // turned over; v runs from the photo's top edge. With h = 1920, YMax = 1500, a height
            // of 1000 and v = 0.5, the screen height is 1000 and the row 920.
            var y = (int)(h - (photo.YMax - v * photo.Height));
            var a = before.GetPixel(x, y);
            var b = after.GetPixel(x, y);
            // The differences of the three channels are added up, 765 at most; below 40 leaves
            // room for resampling but not for another part of the picture.
            var difference = Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
            Assert.True(difference < 40, $"({u}, {v}) at {x},{y}: {a} on the photo, {b} on the mesh");
        }
    }

    /// <summary>
    /// A photo on the landmark page whose picture is gone, so the mesh reads the photo's file
    /// again, slowly: the decode gives its answer once <paramref name="decoding"/> is set, and the
    /// host holds its clock only briefly for it.
    /// </summary>
    private static CaptureController AtLandmarksReadingSlowly(CaptureStage stage, ManualResetEventSlim decoding, bool readable)
    {
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        var capture = stage.Capture;
        // Disposing the shown texture is what forces the file to be read again; with it intact the
        // mesh would have a picture at once.
        capture.CameraImage!.Texture!.Dispose();
        capture.DecodePhoto = path =>
        {
            // The limit of 60 seconds keeps a test that fails before setting the event from
            // leaving the decode waiting forever.
            decoding.Wait(TimeSpan.FromSeconds(60));
            return readable ? Texture2D.Load(path) : null;
        };
        // Set last, after the walk to the landmarks, which therefore runs with the host's usual
        // hold.
        stage.App.Host.BackgroundHoldLimit = TimeSpan.FromMilliseconds(5);
        return capture;
    }

    /// <summary>
    /// Checks the page twice: while the decode is held back, and after it has answered with a
    /// texture or with null.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_photo_read_again_for_the_mesh_keeps_the_frames_coming_and_the_page_says_it_loads_or_cannot(bool readable)
    {
        using var stage = new CaptureStage(desktopSources: true);
        using var decoding = new ManualResetEventSlim();
        var capture = AtLandmarksReadingSlowly(stage, decoding, readable);
        var frame = stage.App.Host.Frame;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        stage.Press("ToMeshButton");
        stage.Settle();
        // A decode on the frame loop would block for up to 60 seconds, so staying below 20 shows
        // that it runs beside the loop.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), watch.Elapsed.ToString());
        // Settle runs 1.1 s of host time, about 66 frames at 1/60 s; at least 60 have to have come
        // while the photo was still loading.
        Assert.True(stage.App.Host.Frame - frame >= 60);
        Assert.Equal("5", stage.Page);
        Assert.True(capture.PhotoLoading);
        Assert.Equal(CaptureController.PhotoLoadingText, stage.Message);
        Assert.Null(capture.Photo_mat!.MainTexture);
        AssertNextEnabled(stage, false);

        decoding.Set();
        // A longer hold lets the released decode finish within the frames that RunUntil runs.
        stage.App.Host.BackgroundHoldLimit = TimeSpan.FromSeconds(2);
        stage.App.RunUntil(() => !capture.PhotoLoading, 5);
        if (readable)
        {
            Assert.NotNull(capture.Photo_mat.MainTexture);
            // The mesh has to draw with the very material that received the texture; an equal copy
            // would stay without the picture.
            Assert.Same(capture.Photo_mat, capture.Mesh_Maker!.mat);
            Assert.Equal(capture.textData!.Getmes(4), stage.Message);
        }
        else
        {
            Assert.Null(capture.Photo_mat.MainTexture);
            Assert.Equal(CaptureController.PhotoUnreadableText, stage.Message);
        }
        AssertNextEnabled(stage, readable);
    }

    /// <summary>The adjustment's "次へ" is shown either way, at full strength and working, or dimmed and doing nothing.</summary>
    private static void AssertNextEnabled(CaptureStage stage, bool enabled)
    {
        var next = stage.App.Runtime.FindAll("ToSaveButton").Single();
        Assert.Equal(enabled, next.Require<Platform.Ui.Button>().Interactable);
        Assert.Equal(enabled ? 1f : CaptureController.DimmedControl, next.Require<Platform.Ui.GroupAlpha>().Alpha);
    }

    [Fact]
    public void The_photo_read_again_for_the_mesh_is_on_the_landmark_page_again_after_the_back_step()
    {
        using var stage = new CaptureStage(desktopSources: true);
        // The event is set from the start, so the decode does not wait; this test is about the
        // texture that comes out of it.
        using var decoding = new ManualResetEventSlim(true);
        var capture = AtLandmarksReadingSlowly(stage, decoding, readable: true);
        stage.Press("ToMeshButton");
        stage.Settle();
        stage.App.RunUntil(() => !capture.PhotoLoading, 5);
        Assert.NotNull(capture.Photo_mat!.MainTexture);
        using var mesh = SKBitmap.FromImage(stage.App.Runtime.Snapshot());

        capture.SetP5toP4();
        stage.Settle();
        Assert.Equal("4", stage.Page);
        Assert.True(capture.Camera_View!.ActiveSelf);
        var shown = Assert.IsType<Texture2D>(capture.CameraImage!.Texture);
        Assert.False(shown.IsDisposed);
        // Page and mesh share one texture object, so disposing it for one of them would take the
        // picture from the other as well.
        Assert.Same(capture.Photo_mat.MainTexture, shown);
        // The eye of the sample profile is where the mesh showed it, not the empty photo area.
        using var photo = SKBitmap.FromImage(stage.App.Runtime.Snapshot());
        var (w, h) = (stage.App.Host.Width, stage.App.Host.Height);
        var area = ProfileLayout.PhotoScreenRect(w, h);
        var (x, y) = ((int)(area.X + 0.8f * area.Width), (int)(h - (area.YMax - 0.445f * area.Height)));
        var (a, b) = (mesh.GetPixel(x, y), photo.GetPixel(x, y));
        Assert.True(Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 40, $"{a} on the mesh, {b} on the photo");
    }

    /// <summary>
    /// The two cases are a decode still waiting and one that has ended with null; in both the
    /// material has no picture.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_photo_on_the_mesh_the_adjustment_does_not_go_on_to_the_save(bool stillLoading)
    {
        using var stage = new CaptureStage(desktopSources: true);
        using var decoding = new ManualResetEventSlim(!stillLoading);
        var capture = AtLandmarksReadingSlowly(stage, decoding, readable: false);
        stage.Press("ToMeshButton");
        stage.Settle();
        if (!stillLoading)
            stage.App.RunUntil(() => !capture.PhotoLoading, 5);
        // Read once the case's state is reached, so that the check below finds a press that
        // changed the loading or the error text.
        var message = stage.Message;

        stage.Press("ToSaveButton");
        stage.Settle();
        Assert.Equal("5", stage.Page);
        Assert.Equal(message, stage.Message);
        // Leaving for the menu by GoMenu is refused too: END stays false and no "_B.jpg" is
        // written.
        capture.GoMenu();
        stage.Settle();
        Assert.False(capture.END);
        Assert.Empty(Directory.GetFiles(stage.DataDir, "*_B.jpg"));
        // Releases a decode that may still be waiting, before the event and the stage are disposed
        // at the end of the test.
        decoding.Set();
        stage.App.Host.BackgroundHoldLimit = TimeSpan.FromSeconds(2);
    }
}
