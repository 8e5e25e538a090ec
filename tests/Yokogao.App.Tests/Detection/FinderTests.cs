/*
 * Runs the finders on pictures held in memory, without pages or an app. PhotoDetector.Detect gives
 * ruler and landmarks together, each null with a reason when not found, while RulerFinder.Find is
 * called alone for the drawn rulers. Expected values come from the same numbers the pictures are
 * drawn with, and for the sample picture the errors are measured in its millimetres. Photos in
 * camera order go through LandmarksCommand.Detect, which answers in the pixels of the turned
 * frame.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Detection;
using Yokogao.App.Geometry;
using Yokogao.Platform.Device;

namespace Yokogao.App.Tests.Detection;

/// <summary>The finders on single pictures: the sample, photos without a face or a ruler, things that only look like a ruler.</summary>
public sealed class FinderTests
{
    /// <summary>
    /// Loads the font from the app's assets for drawing the sample; each caller disposes its own.
    /// </summary>
    private static SKTypeface Font() => SKTypeface.FromFile(Path.Combine(YokogaoApp.AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"));

    /// <summary>
    /// Pixels of the sample picture to one millimetre, used to turn pixel errors into millimetres.
    /// </summary>
    private static readonly float SampleMm = SampleProfilePicture.PixelsPerCm / 10;

    [Fact]
    public void On_the_sample_picture_the_guide_lies_on_0_to_3_cm_and_every_landmark_within_half_a_millimetre()
    {
        using var font = Font();
        using var sample = SampleProfilePicture.Draw(font);
        var found = PhotoDetector.Detect(PixelImage.FromBitmap(sample));

        var ruler = Assert.IsType<RulerReading>(found.Ruler);
        // The scale may be off by a thousandth, which over the 30 mm of the guide comes to 0.03
        // mm.
        Assert.Equal(SampleMm, ruler.PixelsPerMm, 0.001 * SampleMm);
        Assert.InRange(Math.Abs(ruler.GuideStart.X - SampleProfilePicture.RulerLeft) / SampleMm, 0, 0.5);
        Assert.InRange(Math.Abs(ruler.GuideEnd.X - (SampleProfilePicture.RulerLeft + 3 * SampleProfilePicture.PixelsPerCm)) / SampleMm, 0, 0.5);
        Assert.InRange(Math.Abs(ruler.GuideStart.Y - 0.93f * SampleProfilePicture.Height) / SampleMm, 0, 0.5);

        var set = Assert.IsType<LandmarkSet>(found.Landmarks);
        var drawn = SampleProfilePicture.Landmarks();
        for (var i = 0; i < 8; i++)
        {
            Assert.True(Vector2.Distance(set.Points[i], drawn[i]) / SampleMm < 0.5, $"{LandmarkSet.Names[i]} at {set.Points[i]}, drawn at {drawn[i]}");
            // A point in the right place is not enough: its confidence must also reach Sure.
            Assert.True(set.Confidence[i] >= LandmarkSet.Sure, $"{LandmarkSet.Names[i]} confidence {set.Confidence[i]}");
        }
    }

    [Fact]
    public void A_photo_in_the_camera_order_gives_the_same_points_in_its_own_pixels()
    {
        using var font = Font();
        using var sample = SampleProfilePicture.Draw(font);
        using var frame = CameraFrames.FromUpright(sample, ProfileLayout.PhotoSize.X / ProfileLayout.PhotoSize.Y);
        var found = LandmarksCommand.Detect(frame);
        var set = Assert.IsType<LandmarkSet>(found.Landmarks);
        // The frame's pixel (x, y) is the upright picture's (h - y, x), h the upright width.
        var crop = CameraFrames.CoverCrop(sample.Width, sample.Height, ProfileLayout.PhotoSize.X / ProfileLayout.PhotoSize.Y);
        var drawn = SampleProfilePicture.Landmarks();
        for (var i = 0; i < 8; i++)
        {
            // FromUpright cuts the picture to the photo's shape before turning it, so the cut-off
            // left and top come off first.
            var upright = drawn[i] - new Vector2(crop.Left, crop.Top);
            // The inverse of the mapping above, with the frame's height as the cropped upright
            // width. In a frame 600 high, upright (100, 40) becomes (40, 500), and going back
            // gives (600 - 500, 40).
            var expected = new Vector2(upright.Y, frame.Height - upright.X);
            Assert.True(Vector2.Distance(set.Points[i], expected) / SampleMm < 0.5, $"{LandmarkSet.Names[i]} at {set.Points[i]}, expected {expected}");
        }
        Assert.NotNull(found.Ruler);
    }

    /// <summary>
    /// Each seed makes two photos, one lacking the face and one the ruler. The part that is present
    /// must still be found, so one missing part may not stop the search for the other.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(65)] // graded round a bright middle, flecked
    [InlineData(67)] // graded round a bright middle: found by hue alone
    [InlineData(87)] // dark, graded and flecked
    public void Without_a_face_no_landmarks_are_guessed_and_without_a_ruler_no_scale(int seed)
    {
        using var noFace = SyntheticProfilePhoto.Make(seed, withFace: false);
        var a = PhotoDetector.Detect(PixelImage.FromBitmap(noFace.Bitmap));
        Assert.Null(a.Landmarks);
        Assert.Equal(DetectionTexts.NoFace, a.LandmarkReason);
        Assert.NotNull(a.Ruler);

        using var noRuler = SyntheticProfilePhoto.Make(seed, withRuler: false);
        var b = PhotoDetector.Detect(PixelImage.FromBitmap(noRuler.Bitmap));
        Assert.Null(b.Ruler);
        Assert.Equal(DetectionTexts.NoRuler, b.RulerReason);
        Assert.NotNull(b.Landmarks);
    }

    [Fact]
    public void Even_stripes_without_longer_5_and_10_marks_are_no_millimetre_ruler_and_a_steep_ruler_is_refused()
    {
        using var stripes = new SKBitmap(800, 600);
        using (var canvas = new SKCanvas(stripes))
        {
            canvas.Clear(new SKColor(0xE8, 0xE8, 0xE0));
            using var ink = new SKPaint { Color = SKColors.Black, StrokeWidth = 1.5f, IsAntialias = true };
            // 96 lines of equal length, 6.3 pixels apart: the spacing is as regular as a ruler's,
            // and only the longer marks are missing.
            for (var x = 100f; x < 700; x += 6.3f)
                canvas.DrawLine(x, 300, x, 320, ink);
        }
        Assert.Null(RulerFinder.Find(PixelImage.FromBitmap(stripes), out var why));
        Assert.Equal(DetectionTexts.NoMillimetreMarks, why);

        using var steep = new SKBitmap(900, 900);
        using (var canvas = new SKCanvas(steep))
        {
            canvas.Clear(new SKColor(0xE8, 0xE8, 0xE0));
            // Turns about the ruler's zero end; a negative angle lifts the right end, as y runs
            // down.
            canvas.RotateDegrees(-25, 100, 600);
            using var ink = new SKPaint { Color = SKColors.Black, StrokeWidth = 1.5f, IsAntialias = true };
            // Marks are 40 long at 0 and 10, 30 at 5, and 20 at 7. The test for 10 comes first
            // because multiples of 10 are multiples of 5 too.
            for (var mm = 0; mm <= 100; mm++)
                canvas.DrawLine(100 + mm * 6.5f, 600, 100 + mm * 6.5f, 600 + (mm % 10 == 0 ? 40 : mm % 5 == 0 ? 30 : 20), ink);
        }
        Assert.Null(RulerFinder.Find(PixelImage.FromBitmap(steep), out var tilted));
        Assert.StartsWith("定規が 25.0° 傾いていて", tilted);
    }

    [Fact]
    public void A_slightly_tilted_ruler_is_measured_along_its_length_and_its_tilt_said()
    {
        using var bitmap = new SKBitmap(1000, 700);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0xF0, 0xEE, 0xE4));
            canvas.RotateDegrees(-6, 80, 300);
            using var ink = new SKPaint { Color = new SKColor(0x20, 0x20, 0x20), StrokeWidth = 1.6f, IsAntialias = true };
            for (var mm = 0; mm <= 120; mm++)
                canvas.DrawLine(80 + mm * 7.25f, 300, 80 + mm * 7.25f, 300 + (mm % 10 == 0 ? 45 : mm % 5 == 0 ? 34 : 22), ink);
        }
        var ruler = RulerFinder.Find(PixelImage.FromBitmap(bitmap), out _)!;
        // The tolerance is a thousandth of the drawn 7.25 pixels.
        Assert.Equal(7.25, ruler.PixelsPerMm, 0.00725);
        // Drawn with -6 but reported as 6: a ruler rising to the right has a positive tilt.
        Assert.Equal(6, ruler.TiltDegrees, 0.3);
        // 30 mm are 217.5 pixels along the ruler. Measured across the picture they would be only
        // about 216.3, which the tolerance of 0.2 would not let pass.
        Assert.Equal(30 * 7.25, Vector2.Distance(ruler.GuideStart, ruler.GuideEnd), 0.2);
    }
}
