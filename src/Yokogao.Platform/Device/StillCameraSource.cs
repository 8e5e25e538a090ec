using SkiaSharp;

namespace Yokogao.Platform.Device;

/// <summary>
/// A camera that always sees the same picture: a photo file or a picture the app draws. It
/// delivers one frame when started; the texture keeps it until the source changes.
/// </summary>
public sealed class StillCameraSource : ICameraSource
{
    private readonly SKBitmap _frame;

    /// <param name="frame">Already in the camera convention; the source owns it.</param>
    public StillCameraSource(string description, SKBitmap frame, bool verticallyMirrored = false)
    {
        Description = description;
        _frame = frame;
        VerticallyMirrored = verticallyMirrored;
    }

    public string Description { get; }

    public bool VerticallyMirrored { get; }

    /// <summary>Delivers the picture: a bitmap sharing the source's pixels, which never change.</summary>
    public void Start(int requestedFps, Action<SKBitmap> onFrame)
    {
        _frame.SetImmutable();
        var shared = new SKBitmap();
        if (!_frame.ExtractSubset(shared, SKRectI.Create(0, 0, _frame.Width, _frame.Height)))
        {
            shared.Dispose();
            shared = _frame.Copy();
        }
        onFrame(shared);
    }

    public void Stop() { }

    /// <summary>An upright photo file as a camera, or null when the file is missing or no image.</summary>
    public static StillCameraSource? FromPhoto(string path, float uprightAspect, int maxLongSide)
    {
        SKBitmap? upright;
        try
        {
            upright = File.Exists(path) ? DecodeUpright(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            upright = null;
        }
        if (upright is null)
            return null;
        using (upright)
            return new StillCameraSource("photo " + Path.GetFileName(path), CameraFrames.FromUpright(upright, uprightAspect, maxLongSide));
    }

    /// <summary>Decodes an image file turned as its EXIF orientation says (phone photos are stored sideways).</summary>
    private static SKBitmap? DecodeUpright(string path)
    {
        using var codec = SKCodec.Create(path);
        if (codec is null)
            return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var decoded = new SKBitmap(info);
        if (codec.GetPixels(info, decoded.GetPixels()) is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            decoded.Dispose();
            return null;
        }
        var turn = codec.EncodedOrigin switch
        {
            SKEncodedOrigin.RightTop => 90,
            SKEncodedOrigin.BottomRight => 180,
            SKEncodedOrigin.LeftBottom => 270,
            _ => 0,
        };
        if (turn == 0)
            return decoded;
        using (decoded)
        {
            var sideways = turn != 180;
            var turned = new SKBitmap(sideways ? decoded.Height : decoded.Width, sideways ? decoded.Width : decoded.Height);
            using var canvas = new SKCanvas(turned);
            canvas.Translate(turned.Width / 2f, turned.Height / 2f);
            canvas.RotateDegrees(turn);
            canvas.Translate(-decoded.Width / 2f, -decoded.Height / 2f);
            canvas.DrawBitmap(decoded, 0, 0);
            return turned;
        }
    }

    public void Dispose() => _frame.Dispose();
}
