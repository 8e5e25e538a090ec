/*
 * Walks the capture scene from its start to the landmark page and on to the adjustment page, and
 * checks that photo and landmarks keep their place. ToLandmarks feeds a still sample picture as
 * the camera and presses the buttons up to page 4; the tests then press on to page 5. One test
 * compares screenshots and projected mesh vertices with the handles, the other goes back and
 * enters again to see that markers and adjustment start anew. Positions on page 4 are read before
 * leaving it, as they are the reference for what follows.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.App.Ui;
using Yokogao.Platform.Device;
using Yokogao.Platform.Ui;
using CaptureController = Yokogao.App.Capture.Capture;

namespace Yokogao.App.Tests.Meshes;

/// <summary>The capture scene with the sample profile: page 4 and page 5 show the photo in one place.</summary>
public sealed class CaptureAlignmentTests
{
    /// <summary>
    /// Returns a running app on page 4, which the caller must dispose.
    /// </summary>
    private static TestApp ToLandmarks(int width, int height)
    {
        var app = new TestApp(width: width, height: height, startScene: "Capture", cameraSource: () =>
        {
            using var face = SKTypeface.FromFile(Path.Combine(YokogaoApp.AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"));
            using var upright = SampleProfilePicture.Draw(face);
            return new StillCameraSource("sample", CameraFrames.FromUpright(upright, ProfileLayout.PhotoSize.X / ProfileLayout.PhotoSize.Y));
        });
        // These settings are written before the first frames run, so the scene finds them when it
        // starts.
        foreach (var key in new[] { "Tutorial0", "Tutorial1", "TutorialL", "Tutorial4", "Tutorial5" })
            app.App.Services.Settings.SetInt(key, 1);
        app.Host.Step(6);
        foreach (var control in new[] { "StartButton", "ShutterButton", "UsePhotoButton", "GuideDoneButton" })
            Press(app, control);
        return app;
    }

    /// <summary>
    /// Clicks the button component directly, without a finger at a screen point. Single throws
    /// unless exactly one shown object matches, and the 1.2 s let a page change finish before the
    /// next press.
    /// </summary>
    private static void Press(TestApp app, string control)
    {
        app.Runtime.FindAll(control).Single().Require<Button>().Click();
        app.Host.Run(1.2);
    }

    /// <summary>The screen with only the photo (the page's controls, markers and lines hidden for the moment).</summary>
    private static SKBitmap PhotoOnly(TestApp app, params string[] overlays)
    {
        // The list must be built before anything is hidden. FindAll leaves out hidden objects
        // unless asked, so a query run again after the loop would miss them and they would stay
        // hidden.
        var hidden = overlays.SelectMany(o => app.Runtime.FindAll(o)).ToList();
        foreach (var n in hidden)
            n.SetActive(false);
        var shot = SKBitmap.FromImage(app.Host.Screenshot());
        foreach (var n in hidden)
            n.SetActive(true);
        return shot;
    }

    /// <summary>
    /// The second size is wider than 9:16, so the photo's place is also checked where the screen
    /// has spare width.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1200, 1920)]
    public void Entering_the_adjustment_page_shows_the_photo_where_the_landmark_page_showed_it(int w, int h)
    {
        using var app = ToLandmarks(w, h);
        var capture = app.Single<CaptureController>();
        Assert.Equal("4", capture.thisPage);
        var handles = capture.Wire_Frames.Select(n => UiGeometry.ScreenRect(n).Center).ToArray();
        using var page4 = PhotoOnly(app, "Page_4");

        Press(app, "ToMeshButton");
        Assert.Equal("5", capture.thisPage);
        // The camera view is off on page 5, so the photo in the second picture is drawn by
        // something else and could be misplaced.
        Assert.False(capture.Camera_View!.ActiveInHierarchy);
        using var page5 = PhotoOnly(app, "Page_5", "Bit_Base", "Line_View", "Line_P_View");

        var photo = ProfileLayout.PhotoScreenRect(w, h);
        var difference = ScreenGeometryTests.PhotoDifference(page4, page5, photo);
        Assert.InRange(difference, 0, 0.002);
        // Not an empty area twice: the photo is there, and a pixel's shift would show.
        using (var blank = new SKBitmap(w, h))
        {
            blank.Erase(Ui.Theme.Background);
            Assert.InRange(ScreenGeometryTests.PhotoDifference(page5, blank, photo), 0.5, 1);
        }
        // Moving the picture by a single pixel must exceed the 0.002 allowed above, which proves
        // that limit tight enough to notice such a shift.
        using (var shifted = new SKBitmap(w, h))
        {
            using (var c = new SKCanvas(shifted))
                c.DrawBitmap(page5, 1, 0);
            Assert.InRange(ScreenGeometryTests.PhotoDifference(page4, shifted, photo), 0.002, 1);
        }

        // The profile column lies on the eight handles as they were placed.
        var maker = app.Single<Mesh_Maker>();
        var main = capture.MainCamera!;
        for (var i = 0; i < 8; i++)
        {
            // Handles and vertices run in opposite order: handle 0 belongs to vertex 26 and handle
            // 7 to vertex 19. The list is relative to the maker's node, so its world position is
            // added before projecting.
            var v = maker.vertexList[26 - i] + maker.Node.WorldPosition;
            var onScreen = main.WorldToScreenPoint(v);
            Assert.True(Vector2.Distance(handles[i], new Vector2(onScreen.X, onScreen.Y)) < 0.5f, $"landmark {i}: handle {handles[i]}, vertex {onScreen}");
        }
    }

    [Fact]
    public void Going_back_and_forth_rebuilds_one_set_of_markers_and_saving_reads_the_landmarks_as_placed()
    {
        using var app = ToLandmarks(1080, 1920);
        var capture = app.Single<CaptureController>();
        var placed = capture.Wire_Frames.Select(n => n.LocalPosition).ToArray();
        Press(app, "ToMeshButton");
        var maker = app.Single<Mesh_Maker>();
        var mover = app.Single<Point_Mover_3D>();
        // These steps give the first visit an adjustment that must be gone after the second entry.
        for (var i = 0; i < 5; i++)
            mover.Move_Right_2();
        capture.SetP5toP4();
        app.Host.Run(1.2);
        Assert.Empty(maker.bits);
        Press(app, "ToMeshButton");
        Assert.Equal(54, maker.bits.Count);
        // Hidden objects are counted too, so markers left over from the first visit would raise
        // the number above 54.
        Assert.Equal(54, app.Runtime.FindAll("Bit_Base/Bit", includeHidden: true).Count());
        // The adjustment starts again from nothing on each entry.
        Assert.Equal(("0.0", ""), (mover.GetMove(0), mover.recollection));
        for (var no = 0; no <= 7; no++)
        {
            var stored = maker.Get_Vertex(no);
            // Get_Vertex counts from the other end of the handles: number 3 is compared with
            // handle 4, which lies on vertex 22. The values are in the handles' local coordinates
            // and must match to two decimals.
            Assert.Equal(placed[7 - no].X, stored.X, 2);
            Assert.Equal(placed[7 - no].Y, stored.Y, 2);
        }
    }
}
