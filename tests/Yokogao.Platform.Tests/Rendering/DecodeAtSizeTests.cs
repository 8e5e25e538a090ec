/*
 * Checks decoding into a bounding box with pictures encoded on the spot, and how truncated or
 * foreign bytes are reported.
 */
using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class DecodeAtSizeTests
{
    private static byte[] Picture(SKEncodedImageFormat format, int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        // The canvas is disposed before the bitmap is encoded, so the drawing is finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.SkyBlue);
            using var paint = new SKPaint { Color = SKColors.Salmon };
            canvas.DrawRect(0, 0, w / 2f, h, paint);
        }
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// The smaller ratio wins and 0 leaves a side free. For 320 × 300 the ratios are 0.25 and
    /// 0.3125, giving 320 × 240; for width 333 alone the height is 249.75, rounded to 250.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg, 320, 300, 320, 240)]
    [InlineData(SKEncodedImageFormat.Jpeg, 0, 96, 128, 96)]
    [InlineData(SKEncodedImageFormat.Png, 333, 0, 333, 250)]
    [InlineData(SKEncodedImageFormat.Jpeg, 5000, 5000, 1280, 960)] // never enlarged
    public void A_picture_is_decoded_to_fit_its_box_keeping_its_shape(SKEncodedImageFormat format, int boxW, int boxH, int w, int h)
    {
        using var texture = Texture2D.Decode(Picture(format, 1280, 960), boxW, boxH)!;
        Assert.Equal((w, h), (texture.Width, texture.Height));
        Assert.False(texture.IsPartial);
        // Left half salmon, right half blue, at any size.
        Assert.Equal(SKColors.Salmon.Red, texture.GetPixel(w / 4, h / 2).Red, 12f);
        // Sampling at the quarters avoids the blended middle, and the tolerance of 12 allows for
        // JPEG loss.
        Assert.Equal(SKColors.SkyBlue.Blue, texture.GetPixel(w * 3 / 4, h / 2).Blue, 12f);
    }

    [Fact]
    public void A_file_cut_short_is_marked_partial_and_foreign_bytes_give_nothing()
    {
        var jpeg = Picture(SKEncodedImageFormat.Jpeg, 640, 480);
        using var cut = Texture2D.Decode(jpeg[..(jpeg.Length / 2)], 160, 120);
        // Either refusal or a partial picture is accepted, but never one passed off as complete.
        Assert.True(cut is null || cut.IsPartial);
        Assert.Null(Texture2D.Decode("not a picture"u8.ToArray(), 160, 120));
    }
}
