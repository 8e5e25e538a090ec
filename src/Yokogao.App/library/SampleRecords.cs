using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Records;
using Yokogao.Platform.Device;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Library;

/// <summary>
/// Complete records with believable pictures, written by the record store as saving writes them:
/// the sample profile as the camera delivers it, an after picture of the photo area with the
/// profile where the mesh shows it, and a line layer with a reference line. For trying the viewer
/// and measuring it. <c>legacy</c> makes them as earlier versions saved them: a 1080 × 1330 crop of
/// the screen (or 540 × 414, from a 540 × 960 window) centred on the photo area.
/// </summary>
internal static class SampleRecords
{
    /// <summary>The saved crop of a 1080 × 1920 screen, as earlier versions kept it.</summary>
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

    /// <param name="scale">Of every picture's size (small pictures make quick tests).</param>
    /// <param name="legacy">The after picture's and line layer's size as an earlier version saved them (null: the photo area).</param>
    public static Pictures Make(float scale = 1f, (int Width, int Height)? legacy = null)
    {
        using var upright = SampleProfilePicture.Draw(SKTypeface.Default);
        // The camera's cut: the photo area's shape, as every camera source delivers it.
        var aspect = RecordFrame.PhotoAspect;
        using var frame = CameraFrames.FromUpright(upright, aspect, (int)(1290 * scale));
        var before = FromBitmap(frame);

        int w, h;
        if (legacy is { } crop)
            (w, h) = ((int)(crop.Width * scale), (int)(crop.Height * scale));
        else
        {
            var size = RecordFrame.PictureSize(frame.Width, frame.Height);
            w = Math.Max(1, (int)(size.Width * scale));
            h = Math.Max(1, (int)(size.Height * scale));
        }
        // Where the photo lies in the picture: all of it, or the middle of an older crop.
        var area = RecordFrame.PhotoAreaIn(w, h);
        var after = new Texture2D(w, h);
        using (var canvas = new SKCanvas(after.Bitmap))
        {
            canvas.Clear(new SKColor(0xEE, 0xEA, 0xE4));
            using var image = SKImage.FromBitmap(upright);
            // The part of the picture the camera frame keeps, where the mesh shows the photo.
            var kept = CameraFrames.CoverCrop(upright.Width, upright.Height, aspect);
            canvas.DrawImage(image, kept, area, new SKSamplingOptions(SKFilterMode.Linear));
        }
        after.Apply();

        var line = new Texture2D(w, h);
        using (var canvas = new SKCanvas(line.Bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = new SKColor(0xE5, 0x39, 0x35), StrokeWidth = 5 * scale, IsAntialias = true, Style = SKPaintStyle.Stroke };
            // Through the nose tip (TN) and the chin (TC) of the landmarks the record holds, a little beyond both.
            var tn = InArea(FrameTemplates.Rows[0][0], area);
            var tc = InArea(FrameTemplates.Rows[0][7], area);
            var along = tn - tc;
            canvas.DrawLine(tc.X - along.X * 0.08f, tc.Y - along.Y * 0.08f, tn.X + along.X * 0.08f, tn.Y + along.Y * 0.08f, paint);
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

    /// <summary>A landmark (panel units) in a picture's pixels, by way of the photo area it lies in.</summary>
    private static SKPoint InArea(Vector2 panel, SKRect area)
    {
        var mesh = Geometry.ProfileLayout.PanelToMesh(panel) + new Vector2(Geometry.ProfileLayout.ProfileMeshOrigin.X, Geometry.ProfileLayout.ProfileMeshOrigin.Y);
        var (centre, size) = RecordFrame.PhotoAreaInWorld;
        return new SKPoint(area.Left + (mesh.X - (centre.X - size.X / 2)) / size.X * area.Width,
            area.Top + (centre.Y + size.Y / 2 - mesh.Y) / size.Y * area.Height);
    }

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
