using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.Platform.Device;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Library;

/// <summary>
/// Complete records with believable pictures, written by the record store as saving writes them:
/// the sample profile as the camera delivers it, an after picture of the saved crop's shape with
/// the profile where the mesh shows it, and a line layer with a reference line. For trying the
/// viewer and measuring it.
/// </summary>
internal static class SampleRecords
{
    /// <summary>The saved crop of a 1080 × 1920 screen.</summary>
    public const int CropWidth = 1080;
    public const int CropHeight = 1330;

    /// <summary>The three pictures of a sample record; dispose them after use.</summary>
    public sealed class Pictures : IDisposable
    {
        public required Texture2D Before { get; init; }
        public required Texture2D After { get; init; }
        public required Texture2D Line { get; init; }

        public void Dispose()
        {
            Before.Dispose();
            After.Dispose();
            Line.Dispose();
        }
    }

    public static Pictures Make(float scale = 1f)
    {
        using var upright = SampleProfilePicture.Draw(SKTypeface.Default);
        using var frame = CameraFrames.FromUpright(upright, 3f / 4f, (int)(1280 * scale));
        var before = FromBitmap(frame);

        var w = (int)(CropWidth * scale);
        var h = (int)(CropHeight * scale);
        var after = new Texture2D(w, h);
        using (var canvas = new SKCanvas(after.Bitmap))
        {
            canvas.Clear(new SKColor(0xEE, 0xEA, 0xE4));
            var box = new Vector2(w * 5.6f / 6.48f, h * 6.45f / 7.98f);
            using var image = SKImage.FromBitmap(upright);
            // The part of the picture the camera frame keeps, where the mesh shows the photo.
            var kept = CameraFrames.CoverCrop(upright.Width, upright.Height, 3f / 4f);
            canvas.DrawImage(image, kept, SKRect.Create((w - box.X) / 2, (h - box.Y) / 2, box.X, box.Y), new SKSamplingOptions(SKFilterMode.Linear));
        }
        after.Apply();

        var line = new Texture2D(w, h);
        using (var canvas = new SKCanvas(line.Bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = new SKColor(0xE5, 0x39, 0x35), StrokeWidth = 5 * scale, IsAntialias = true, Style = SKPaintStyle.Stroke };
            canvas.DrawLine(w * 0.78f, h * 0.36f, w * 0.62f, h * 0.80f, paint);
        }
        line.Apply();
        return new Pictures { Before = before, After = after, Line = line };
    }

    /// <summary>Writes a complete record taken at <paramref name="takenAt"/>; returns its photo name.</summary>
    public static string Write(PhotoRecordStore store, Pictures pictures, DateTime takenAt, string name, string reading, string number, bool withLine = true) =>
        store.WriteRecord(takenAt, pictures.Before, pictures.After, withLine ? pictures.Line : null, name, reading, number,
            // The landmarks of the first template, which lie on the sample profile's nose, lips and
            // chin (as a capture of the sample starts), so a re-edit and the readings make sense.
            new EditValue(FrameTemplates.Rows[0].Select(p => new Vector3(p, 0)).ToArray(), [0, 0, 0, 0], 0.0144f), "");

    private static Texture2D FromBitmap(SKBitmap bitmap)
    {
        var t = new Texture2D(bitmap.Width, bitmap.Height);
        using var canvas = new SKCanvas(t.Bitmap);
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        canvas.DrawBitmap(bitmap, 0, 0, paint);
        t.Apply();
        return t;
    }
}
