using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.App.Tests.Library;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Records;

/// <summary>
/// A record is the same record whatever window it was made in, and every view shows it whole:
/// captures saved from desktop windows and full screen, looked at as a person would, in the
/// saved files, the before-and-after view and the list.
/// </summary>
public sealed class WholeRecordTests
{
    /// <summary>Desktop windows (a 1280 × 720 window shows the portrait screen between bars) and full screen.</summary>
    public static readonly TheoryData<int, int> Windows = new() { { 540, 960 }, { 600, 1000 }, { 1280, 720 }, { 1080, 1920 } };


    /// <summary>Through the capture pages with nothing but the controls a person presses, saved unadjusted.</summary>
    private static string CaptureUnadjusted(RecordFlow flow)
    {
        var capture = flow.App.Single<Yokogao.App.Capture.Capture>();
        foreach (var control in new[] { "StartButton", "ShutterButton", "UsePhotoButton", "GuideDoneButton", "ToMeshButton", "ToSaveButton" })
        {
            flow.Tap(control);
            flow.Settle();
        }
        Assert.Equal("6", capture.thisPage);
        var name = capture.Photoname;
        flow.Tap("SaveButton");
        flow.WaitForSaved("Menu", name);
        return name;
    }

    [Fact]
    public void Pictures_saved_from_any_window_are_the_same_pictures()
    {
        var pictures = new List<(int W, int H, SKBitmap After, SKBitmap Line)>();
        try
        {
            foreach (var (w, h) in new[] { (540, 960), (600, 1000), (1280, 720), (1080, 1920) })
            {
                using var flow = new RecordFlow(w, h);
                var name = CaptureUnadjusted(flow);
                pictures.Add((w, h, SKBitmap.Decode(PhotoRecord.AfterPath(name)), SKBitmap.Decode(PhotoRecord.LinePath(name))));
            }
            var (_, _, after, line) = pictures[^1];
            // The photo area at the photo's resolution (the test camera's 3 : 4 cut of the sample, brought up to 1080 wide).
            Assert.Equal((1080, 1244), (after.Width, after.Height));
            foreach (var p in pictures)
            {
                Assert.Equal((after.Width, after.Height), (p.After.Width, p.After.Height));
                Assert.Equal((after.Width, after.Height), (p.Line.Width, p.Line.Height));
                Assert.True(MeanDifference(after, p.After) < 2, $"{p.W} × {p.H}: after differs by {MeanDifference(after, p.After):0.00}");
                Assert.True(MeanDifference(line, p.Line, alpha: true) < 2, $"{p.W} × {p.H}: line differs by {MeanDifference(line, p.Line, alpha: true):0.00}");
            }
        }
        finally
        {
            foreach (var p in pictures)
            {
                p.After?.Dispose();
                p.Line?.Dispose();
            }
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_view_shows_before_and_after_at_one_size_and_place_with_the_line_through_the_nose_tip_and_the_chin(int w, int h)
    {
        using var flow = new RecordFlow(w, h);
        var name = CaptureUnadjusted(flow);
        var edit = EditValue.Parse(flow.App.Runtime.Services.Settings.GetString(PhotoRecord.EditKey(name)))!;

        flow.App.ArriveAt("Menu");
        flow.Tap("DataButton");
        flow.App.ArriveAt("Photo_View");
        var reader = flow.App.Single<Photo_Read>();
        // A landscape window shows the list's landscape set.
        var tiles = w > h ? reader.objs2 : reader.objs;
        flow.App.RunUntil(() => tiles[0] is { IsLoading: false }, 10);
        var tile = tiles[0]!;

        // In the list: the two thumbnails' photo areas coincide with their frames' photo rectangles.
        var beforeThumb = UiGeometry.ScreenRect(tile.Befor!.Image!.Node);
        var afterThumb = UiGeometry.ScreenRect(tile.After!.Image!.Node);
        AssertNear(beforeThumb.Width, afterThumb.Width, 1, "thumbnail widths");
        AssertNear(beforeThumb.Height, afterThumb.Height, 1, "thumbnail heights");
        // The landscape set's tiles are turned a quarter turn: their bounds on screen are the other way round.
        AssertNear(beforeThumb.Width / beforeThumb.Height, w > h ? 1 / RecordFrame.PhotoAspect : RecordFrame.PhotoAspect, 0.01f, "thumbnail aspect");

        tile.PickOpen(false);
        flow.App.Host.Step(3);
        var pick = flow.App.Single<Pick_Image>();
        flow.App.TapObject("E_Line_Button_Befor");
        flow.App.Host.Step(2);
        var photoRect = UiGeometry.ScreenRect(pick.Befor!.Image!.Node);
        using var beforeShot = Shot(flow);

        flow.App.TapObject("To_After_Button");
        flow.App.Host.Run(1.5);
        flow.App.TapObject("E_Line_Button_After");
        flow.App.Host.Step(2);
        var afterRect = UiGeometry.ScreenRect(pick.After!.Image!.Node);
        using var afterShot = Shot(flow);
        if (Environment.GetEnvironmentVariable("WHOLE_SHOTS") is { } dir)
        {
            flow.App.Host.SaveScreenshot(Path.Combine(dir, $"after-{w}x{h}.png"));
            using var data = beforeShot.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(dir, $"before-{w}x{h}.png"), data.ToArray());
        }

        // The after picture lies where the before photo lies, at its size.
        foreach (var (a, b, what) in new[] { (photoRect.X, afterRect.X, "left"), (photoRect.Y, afterRect.Y, "bottom"),
                     (photoRect.Width, afterRect.Width, "width"), (photoRect.Height, afterRect.Height, "height") })
            AssertNear(a, b, 1, what);

        // The pages look alike: an unadjusted record's after is its before, pixel for pixel; a shift of two pixels shows.
        var screenHeight = flow.App.Runtime.Input.ScreenHeight;
        var host = flow.App.Host;
        // Screenshots are of the window: a landscape one holds the portrait screen between bars, scaled.
        var corner0 = host.ScreenToWindow(new Vector2(photoRect.X, screenHeight - photoRect.YMax));
        var corner1 = host.ScreenToWindow(new Vector2(photoRect.XMax, screenHeight - photoRect.Y));
        var area = Inset(SKRectI.Round(new SKRect(corner0.X, corner0.Y, corner1.X, corner1.Y)), 6);
        var same = MeanDifference(beforeShot, afterShot, area, 0);
        Assert.True(same < 6, $"before and after pages differ by {same:0.00}");
        Assert.True(MeanDifference(beforeShot, afterShot, area, 2) > same + 0.5, "the comparison cannot see a two-pixel shift");

        // The reference line passes through TN (landmark 0) and TC (landmark 7) on both pages.
        foreach (var landmark in new[] { edit.Landmarks[0], edit.Landmarks[7] })
        {
            var at = host.ScreenToWindow(OnScreen(landmark, photoRect, screenHeight));
            foreach (var (shot, page) in new[] { (beforeShot, "before"), (afterShot, "after") })
            {
                var x = LineCentre(shot, (int)MathF.Round(at.Y), at.X);
                Assert.True(x is not null && MathF.Abs(x.Value - at.X) <= 1.5f, $"{page} page, {w} × {h}: the line at y {at.Y:0} is at {x}, the landmark at {at.X:0.0}");
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_report_shows_both_pictures_whole_at_one_scale(int w, int h)
    {
        using var flow = new RecordFlow(w, h);
        var name = CaptureUnadjusted(flow);
        flow.App.ArriveAt("Menu");
        flow.Tap("DataButton");
        flow.App.ArriveAt("Photo_View");
        var reader = flow.App.Single<Photo_Read>();
        flow.App.RunUntil(() => reader.objs[0] is { IsLoading: false }, 10);
        reader.objs[0]!.PickOpen(true);
        flow.App.Host.Step(3);
        flow.App.TapObject("ReportButton");
        var png = Path.Combine(flow.App.DataDir, Yokogao.App.Clinical.RecordReport.ExportsFolder, PhotoRecord.Stamp(name) + ".png");
        flow.App.RunUntil(() => File.Exists(png), 20);

        using var page = SKBitmap.Decode(png);
        // The two boxes of the photo area's shape, 520 wide from 80 and 640, 599 tall from 380: an
        // unadjusted record shows the same picture in both, down to its bottom edge (the chin and the ruler).
        var left = new SKRectI(84, 384, 596, 975);
        var same = Beside(page, left, 560);
        Assert.True(same < 6, $"the report's pictures differ by {same:0.00}");
        Assert.True(Beside(page, left, 562) > same + 0.5, "the comparison cannot see a two-pixel shift");
        // The sample's ruler lies along the bottom of the photo: its light band shows in both boxes' lowest rows.
        foreach (var x in new[] { 340, 900 })
        {
            var c = page.GetPixel(x, 960);
            Assert.True(c.Red > 200 && c.Green > 190, $"no ruler at ({x}, 960): {c}");
        }
    }

    [Theory]
    [InlineData(540, 414)] // saved from a 540 × 960 window by the earlier version: the chin was cut
    [InlineData(1080, 1330)] // saved full screen by the earlier version
    public void A_record_saved_by_an_earlier_version_displays_unstretched(int cropWidth, int cropHeight)
    {
        using var pictures = SampleRecords.Make(1f, (cropWidth, cropHeight));
        using var stage = new ViewerStage(0, width: 540, height: 960,
            prepare: (store, _) => SampleRecords.Write(store, pictures, ViewerStage.Newest, "古い記録", "ふるいきろく", "7")).Open();
        stage.Tile(0).PickOpen(true);
        stage.App.Host.Step(3);
        var photo = UiGeometry.ScreenRect(stage.Pick.Befor!.Image!.Node);
        var after = UiGeometry.ScreenRect(stage.Pick.After!.Image!.Node);
        // The after picture at its own aspect, its photo area on the before photo's rectangle.
        AssertNear(after.Width / after.Height, cropWidth / (float)cropHeight, 0.01f, "aspect");
        var area = RecordFrame.PhotoAreaIn(cropWidth, cropHeight);
        AssertNear(photo.Width, area.Width * after.Width / cropWidth, 1, "photo area width");
        AssertNear(photo.Width / photo.Height, RecordFrame.PhotoAspect, 0.01f, "photo aspect");
    }

    private static void AssertNear(float expected, float actual, float within, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= within, $"{what}: {expected} and {actual}");

    private static SKBitmap Shot(RecordFlow flow)
    {
        using var image = flow.App.Host.Screenshot();
        return SKBitmap.FromImage(image);
    }

    /// <summary>A screen rectangle (origin bottom-left) in screenshot pixels (origin top-left).</summary>
    private static SKRectI ToTopLeft(UiRect r, int screenHeight) =>
        SKRectI.Round(SKRect.Create(r.X, screenHeight - r.YMax, r.Width, r.Height));

    private static SKRectI Inset(SKRectI r, int by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    /// <summary>A landmark (panel units) on screen, top-left origin, by way of the photo area it lies in.</summary>
    private static Vector2 OnScreen(Vector3 landmark, UiRect photoRect, int screenHeight)
    {
        var mesh = ProfileLayout.PanelToMesh(new Vector2(landmark.X, landmark.Y)) + new Vector2(ProfileLayout.ProfileMeshOrigin.X, ProfileLayout.ProfileMeshOrigin.Y);
        var (centre, size) = RecordFrame.PhotoAreaInWorld;
        var fx = (mesh.X - (centre.X - size.X / 2)) / size.X;
        var fy = (centre.Y + size.Y / 2 - mesh.Y) / size.Y;
        return new Vector2(photoRect.X + fx * photoRect.Width, screenHeight - photoRect.YMax + fy * photoRect.Height);
    }

    /// <summary>The centre of the red line's pixels along a row, near an expected x; null when there is none.</summary>
    private static float? LineCentre(SKBitmap shot, int y, float near)
    {
        float sum = 0, weight = 0;
        for (var x = (int)near - 12; x <= (int)near + 12; x++)
        {
            if (x < 0 || x >= shot.Width)
                continue;
            var c = shot.GetPixel(x, y);
            // The line's red against skin, hair and backdrop: how much redder than the rest.
            var red = c.Red - Math.Max(c.Green, c.Blue) - 70f;
            if (red <= 0 || c.Green > 120)
                continue;
            sum += x * red;
            weight += red;
        }
        return weight > 0 ? sum / weight : null;
    }

    private static double MeanDifference(SKBitmap a, SKBitmap b, bool alpha = false)
    {
        double sum = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) + (alpha ? Math.Abs(p.Alpha - q.Alpha) : 0);
            }
        }
        return sum / ((alpha ? 4.0 : 3.0) * a.Width * a.Height);
    }

    /// <summary>How an area differs from the one <paramref name="dx"/> pixels to its right, in mean levels.</summary>
    private static double Beside(SKBitmap page, SKRectI area, int dx)
    {
        double sum = 0;
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y += 2)
        {
            for (var x = area.Left; x < area.Right; x += 2)
            {
                var p = page.GetPixel(x, y);
                var q = page.GetPixel(x + dx, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                n++;
            }
        }
        return sum / (3.0 * n);
    }

    private static double MeanDifference(SKBitmap a, SKBitmap b, SKRectI area, int shift)
    {
        double sum = 0;
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y += 2)
        {
            for (var x = area.Left; x < area.Right - shift; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x + shift, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                n++;
            }
        }
        return sum / (3.0 * n);
    }
}
