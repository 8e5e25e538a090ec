/*
 * Checks the texture's pixel access, its image sharing and its encoding and decoding. Two row
 * orders meet here: GetPixel, SetPixel, the bulk colour methods and CopyFrom count rows from the
 * bottom, while Bitmap, PixelBytes and image files start at the top. Writes must show in the next
 * Image taken, yet leave images handed out earlier as they were. Most tests write through one
 * route and read back through another, so that a flip in one of them can't go unnoticed.
 */
using SkiaSharp;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Tests.Harness;
using static Yokogao.Platform.Tests.Harness.Pictures;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class Texture2DTests
{
    /// <summary>
    /// The fixed seed gives the same pixels on every run, so a failure can be repeated. Without
    /// alpha every pixel is opaque.
    /// </summary>
    private static Texture2D Noise(int width, int height, bool withAlpha)
    {
        var random = new Random(7);
        var t = new Texture2D(width, height);
        var pixels = new SKColor[width * height];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), withAlpha ? (byte)random.Next(256) : (byte)255);
        t.SetPixels(pixels);
        return t;
    }

    [Fact]
    public void Pixel_rows_count_from_the_bottom()
    {
        using var t = new Texture2D(3, 2);

        t.SetPixel(0, 0, SKColors.Red);
        t.SetPixel(2, 1, SKColors.Blue);

        // Row y of the texture is row height - 1 - y of the bitmap, so y = 0 is bitmap row 1 here.
        Assert.Equal(SKColors.Red, t.Bitmap.GetPixel(0, 1));
        Assert.Equal(SKColors.Blue, t.Bitmap.GetPixel(2, 0));
        var pixels = t.GetPixels();
        Assert.Equal(SKColors.Red, pixels[0]);
        // Index = y * width + x, so (2, 1) is 1 * 3 + 2 = 5.
        Assert.Equal(SKColors.Blue, pixels[5]);
        Assert.Equal(SKColors.Red, t.GetPixel(0, 0));
    }

    [Fact]
    public void Pixels_written_after_the_texture_was_drawn_are_drawn_next_time()
    {
        using var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, SKColors.Red);
        // Taking the image before the second write is the point: an image kept from here must not
        // be served again afterwards.
        using (var first = Texture2D.FromImage(t.Image!))
            Assert.Equal(SKColors.Red, first.GetPixel(0, 0));

        t.SetPixel(0, 0, SKColors.Blue);

        using var second = Texture2D.FromImage(t.Image!);
        Assert.Equal(SKColors.Blue, second.GetPixel(0, 0));
    }

    [Fact]
    public void The_image_shares_the_pixels_and_an_earlier_image_keeps_its_own_after_a_write()
    {
        using var t = Noise(8, 4, withAlpha: false);
        var pixels = t.Bitmap.GetPixels();
        var image = t.Image!;
        // Colours read out before the writes, to compare the earlier image with later.
        var before = Texture2D.FromImage(image).GetPixels();

        Assert.Equal(pixels, image.PeekPixels().GetPixels());   // held once, not copied
        // Flipping all bits is sure to change the byte, whatever the noise put there. This write
        // and the two after Apply hit different pixels, (0, 3), (3, 2) and (7, 3), so each can be
        // checked by itself.
        t.PixelBytes[0] = (byte)(t.PixelBytes[0] ^ 0xFF);
        t.Apply();
        t.SetPixel(3, 2, SKColors.Red);
        t.CopyFrom(image, 0, 0, 1, 1, destX: 7, destY: 3);

        using var earlier = Texture2D.FromImage(image);
        Assert.Equal(before, earlier.GetPixels());
        // The first write must have moved the texture to memory of its own; sharing the address
        // still would mean the earlier image changed too.
        Assert.NotEqual(image.PeekPixels().GetPixels(), t.Bitmap.GetPixels());
        Assert.Equal(SKColors.Red, t.GetPixel(3, 2));
        // CopyFrom read the earlier image's bottom-left pixel, which is before[0].
        Assert.Equal(before[0], t.GetPixel(7, 3));
        using var now = Texture2D.FromImage(t.Image!);
        Assert.Equal(t.GetPixels(), now.GetPixels());
        // The texture gone, an image taken from it still draws its pixels.
        t.Dispose();
        using var after = Texture2D.FromImage(now.Image!);
        Assert.Equal(SKColors.Red, after.GetPixel(3, 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Png_round_trips_every_pixel_exactly(bool withAlpha)
    {
        using var original = Noise(37, 23, withAlpha);

        using var decoded = Texture2D.Decode(original.EncodeToPng())!;

        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        // With alpha this also asks that colours survive under low or zero alpha, which
        // premultiplied storage would lose.
        Assert.Equal(original.GetPixels(), decoded.GetPixels());
    }

    [Fact]
    public void Png_files_have_the_top_row_first_as_image_files_do()
    {
        using var t = Quadrants(8);

        // Decoded by SkiaSharp directly: through Texture2D.Decode, a flip in both directions would
        // cancel out.
        using var file = SKBitmap.Decode(t.EncodeToPng());

        Assert.Equal(TopLeft, file.GetPixel(0, 0));
        Assert.Equal(BottomRight, file.GetPixel(7, 7));
    }

    [Fact]
    public void Jpeg_quality_trades_bytes_for_fidelity()
    {
        using var t = new Texture2D(128, 128);
        var random = new Random(3);
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 128; x++)
                t.SetPixel(x, y, new SKColor((byte)(x * 2), (byte)(y * 2), (byte)random.Next(256)));
        }

        var low = t.EncodeToJpeg(10);
        var high = t.EncodeToJpeg(95);

        Assert.True(low.Length < high.Length, $"quality 10: {low.Length} bytes, 95: {high.Length} bytes");
        // Every JPEG file starts with these two bytes.
        Assert.Equal([0xFF, 0xD8], high[..2]);
        using var decoded = Texture2D.Decode(high)!;
        Assert.Equal((128, 128), (decoded.Width, decoded.Height));
        // Red and green are smooth ramps; quality 95 keeps them close (blue is noise).
        var p = decoded.GetPixel(100, 20);
        // The ramps double the coordinates, so (100, 20) was written with red 200 and green 40.
        Assert.True(Math.Abs(p.Red - 200) <= 12 && Math.Abs(p.Green - 40) <= 12, p.ToString());
    }

    [Fact]
    public void Bytes_that_are_no_image_decode_to_nothing()
    {
        Assert.Null(Texture2D.Decode([1, 2, 3, 4]));
        // A fresh GUID names a file that doesn't exist, so Load has to return null for it and not
        // throw.
        Assert.Null(Texture2D.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png")));
    }

    [Fact]
    public void CopyFrom_takes_a_rectangle_counted_from_the_bottom_into_a_place_counted_from_the_bottom()
    {
        using var source = Quadrants(8);
        using var target = new Texture2D(6, 6);

        // The source's bottom-right 4 × 4 quarter, into the target with its corner at (1, 2).
        target.CopyFrom(source.Image!, 4, 0, 4, 4, destX: 1, destY: 2);

        // Source x 4 to 7, y 0 to 3 lands on x 1 to 4, y 2 to 5; these two are opposite corners of
        // that area.
        Assert.Equal(BottomRight, target.GetPixel(1, 2));
        Assert.Equal(BottomRight, target.GetPixel(4, 5));
        // The neighbours to the left, below and to the right keep the zero alpha of a new texture,
        // so nothing spilled over.
        Assert.Equal(0, target.GetPixel(0, 2).Alpha);
        Assert.Equal(0, target.GetPixel(1, 1).Alpha);
        Assert.Equal(0, target.GetPixel(5, 5).Alpha);
    }

    [Fact]
    public void SetPixels_refuses_the_wrong_number_of_pixels()
    {
        using var t = new Texture2D(2, 2);

        Assert.Throws<ArgumentException>(() => t.SetPixels(new SKColor[3]));
    }

    [Fact]
    public void Bulk_pixels_agree_with_single_pixels_bottom_row_first_and_the_raw_bytes_are_rgba_rows_from_the_top()
    {
        using var t = new Texture2D(3, 2);
        var pixels = new SKColor[6];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new SKColor((byte)(i * 40), (byte)(200 - i * 30), (byte)(i * 7), (byte)(255 - i));

        t.SetPixels(pixels);

        // Index 4 is 1 * 3 + 1, the middle pixel of the upper row.
        Assert.Equal(pixels[4], t.GetPixel(1, 1));
        Assert.Equal(pixels, t.GetPixels());
        // Row 0 of the bytes is the top row (y = 1): its first pixel is pixels[3].
        Assert.Equal(new byte[] { pixels[3].Red, pixels[3].Green, pixels[3].Blue, pixels[3].Alpha }, t.PixelBytes[..4].ToArray());

        var flipped = t.PixelBytes.ToArray();
        using var copy = new Texture2D(3, 2);
        copy.SetPixelBytes(flipped);
        Assert.Equal(pixels, copy.GetPixels());
        // Writing the bytes and applying shows in what is drawn.
        copy.PixelBytes[0] = 9;
        // Announces the raw write, so that the next Image contains it.
        copy.Apply();
        using var bitmap = SKBitmap.FromImage(copy.Image!);
        Assert.Equal(9, bitmap.GetPixel(0, 0).Red);
    }
}
