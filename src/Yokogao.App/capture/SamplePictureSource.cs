using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.App.Capture;

/// <summary>
/// The sample profile the guide pictures are drawn from, each time one of them is drawn again:
/// kept as a lossless PNG (about a quarter of a megabyte, where its pixels take 5.8), made on a
/// worker when the scene is built, and decoded for each picture (a few milliseconds, where
/// drawing the sample takes some forty). Until the worker's answer is in, a picture draws the
/// sample itself. The pixels given are those the sample is drawn with (it is opaque: its PNG
/// holds them exactly).
/// </summary>
internal sealed class SamplePictureSource
{
    private static readonly SKImageInfo Info = new(SampleProfilePicture.Width, SampleProfilePicture.Height, SKColorType.Rgba8888, SKAlphaType.Premul);

    private readonly SKTypeface _typeface;
    private byte[]? _png;

    /// <param name="dispatcher">Where the PNG is made (on a worker, taken on the frame thread); none: made here and now.</param>
    public SamplePictureSource(SKTypeface typeface, FrameDispatcher? dispatcher)
    {
        _typeface = typeface;
        if (dispatcher is null)
            _png = Encode(SampleProfilePicture.Draw(typeface));
        else
            // The worker's bitmap is its own: nothing else touches it. Should it fail, pictures draw the sample.
            dispatcher.Run(() => Encode(SampleProfilePicture.Draw(typeface)), png => _png ??= png, _ => { });
    }

    /// <summary>The kept PNG's size in bytes (0 before it is made).</summary>
    public int KeptBytes => _png?.Length ?? 0;

    /// <summary>The sample's pixels for one picture; the caller disposes the image.</summary>
    public SKImage Open()
    {
        SKBitmap bitmap;
        if (_png is { } png)
        {
            bitmap = new SKBitmap(Info);
            using var codec = SKCodec.Create(new SKMemoryStream(png));
            if (codec.GetPixels(Info, bitmap.GetPixels()) != SKCodecResult.Success)
                throw new InvalidOperationException("The sample picture's PNG did not decode.");
        }
        else
        {
            bitmap = SampleProfilePicture.Draw(_typeface);
        }
        using (bitmap)
        {
            // The image shares the bitmap's pixels (a mutable bitmap would be copied whole).
            bitmap.SetImmutable();
            return SKImage.FromBitmap(bitmap);
        }
    }

    private static byte[] Encode(SKBitmap bitmap)
    {
        using (bitmap)
        using (var pixels = bitmap.PeekPixels())
        using (var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6)) ?? throw new InvalidOperationException("The sample picture did not encode."))
            return data.ToArray();
    }
}
