/*
 * Checks that PixelImage.FromFile yields the same size and RGB bytes as decoding the whole file
 * with SkiaSharp and handing the bitmap to PixelImage.FromBitmap. The theory takes each name in
 * Files, has Write create that picture in a temporary folder, and compares both routes with
 * cameraOrder off and on. A separate fact covers input that holds no picture, where the result
 * must be null. xUnit builds a new instance for each case, so no two cases share a folder.
 */
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Detection;
using Yokogao.App.Geometry;
using Yokogao.Platform.Device;

namespace Yokogao.App.Tests.Detection;

/// <summary>A photo file read row by row gives the finders exactly the pixels of the file decoded whole.</summary>
public sealed class PixelImageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("yokogao-pixels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// These names also select the branch in Write. A new name needs its own case there, or the
    /// default branch stores the transparent PNG under it, whatever its extension.
    /// </summary>
    public static TheoryData<string> Files => new() { "camera.jpg", "grey.jpg", "alpha.png", "cut.jpg" };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_read_row_by_row_matches_the_whole_decoded_picture_in_both_orders(string name)
    {
        var path = Write(name);
        foreach (var cameraOrder in new[] { false, true })
        {
            using var decoded = SKBitmap.Decode(path);
            var whole = PixelImage.FromBitmap(decoded, cameraOrder);
            var rows = PixelImage.FromFile(path, cameraOrder);
            Assert.NotNull(rows);
            // Sizes are compared as well as bytes because swapped sides would give equally long
            // data: 300 by 200 has as many pixels as 200 by 300.
            Assert.Equal((whole.Width, whole.Height), (rows.Width, rows.Height));
            Assert.True(whole.Rgb.AsSpan().SequenceEqual(rows.Rgb), $"{name}, camera order {cameraOrder}: the pixels differ");
        }
        // Whole JPEGs (the camera's photos) are read row by row; the cut one falls back to the whole decode.
        if (name.EndsWith(".jpg", StringComparison.Ordinal))
            Assert.Equal(name != "cut.jpg", PixelImage.FromRows(path, cameraOrder: true) is not null);
    }

    [Fact]
    public void A_file_that_is_no_picture_or_is_missing_reads_as_nothing()
    {
        var text = Path.Combine(_dir, "text.jpg");
        File.WriteAllText(text, "not a picture");
        Assert.Null(PixelImage.FromFile(text));
        Assert.Null(PixelImage.FromFile(Path.Combine(_dir, "missing.jpg")));
    }

    private string Write(string name)
    {
        var path = Path.Combine(_dir, name);
        switch (name)
        {
            case "camera.jpg" or "cut.jpg":
            {
                using var font = SKTypeface.FromFile(Path.Combine(YokogaoApp.AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"));
                using var sample = SampleProfilePicture.Draw(font);
                using var frame = CameraFrames.FromUpright(sample, ProfileLayout.PhotoSize.X / ProfileLayout.PhotoSize.Y);
                using var data = frame.Encode(SKEncodedImageFormat.Jpeg, 75);
                // The cut keeps the first two thirds, rounded down: 90,000 bytes become 60,000.
                // Enough must remain for SKBitmap.Decode to return a bitmap, since the theory
                // compares against it.
                var bytes = data.ToArray();
                // A file cut short (a write that stopped): the codec gives what is there.
                File.WriteAllBytes(path, name == "cut.jpg" ? bytes[..(bytes.Length * 2 / 3)] : bytes);
                break;
            }
            case "grey.jpg":
            {
                // Gray8 makes the encoder write a JPEG with one channel instead of three, so the
                // reader has to expand grey to RGB.
                using var grey = new SKBitmap(new SKImageInfo(300, 200, SKColorType.Gray8, SKAlphaType.Opaque));
                using (var canvas = new SKCanvas(grey))
                using (var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(300, 200), [SKColors.Black, SKColors.White], SKShaderTileMode.Clamp) })
                    canvas.DrawRect(0, 0, 300, 200, paint);
                using var data = grey.Encode(SKEncodedImageFormat.Jpeg, 90);
                File.WriteAllBytes(path, data.ToArray());
                break;
            }
            default:
            {
                // The circle spans x 50 to 190 and y 10 to 150, which leaves a fully transparent
                // border around a half-transparent disc with a smoothed edge.
                using var picture = new SKBitmap(new SKImageInfo(240, 160, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                picture.Erase(SKColors.Transparent);
                using (var canvas = new SKCanvas(picture))
                using (var paint = new SKPaint { Color = new SKColor(200, 60, 20, 128), IsAntialias = true })
                    canvas.DrawCircle(120, 80, 70, paint);
                using var data = picture.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(path, data.ToArray());
                break;
            }
        }
        return path;
    }
}
