using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Records;

/// <summary>How a record's pictures are encoded: JPEG 75 without alpha, PNG with it.</summary>
internal static class RecordImages
{
    /// <summary>JPEG at quality 75 of the colour channels (a 24-bit RGB picture).</summary>
    public static byte[] EncodeJpeg(Texture2D texture) => EncodeJpeg(texture.Bitmap);

    public static byte[] EncodeJpeg(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKJpegEncoderOptions(PhotoRecord.JpegQuality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore));
        return Bytes(data, "JPEG");
    }

    /// <summary>
    /// How the line layer is compressed: it is nearly all transparent, long runs of zero bytes
    /// that deflate takes as they are, so per-row filters only cost time (and make the file larger).
    /// </summary>
    public static readonly SKPngEncoderOptions PngOptions = new(SKPngEncoderFilterFlags.None, 6);

    /// <summary>PNG with straight alpha (a 32-bit RGBA picture).</summary>
    public static byte[] EncodePng(Texture2D texture) => EncodePng(texture.Bitmap);

    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(PngOptions);
        return Bytes(data, "PNG");
    }

    private static byte[] Bytes(SKData? data, string format) =>
        data?.ToArray() ?? throw new InvalidOperationException($"The picture could not be encoded as {format}.");
}
