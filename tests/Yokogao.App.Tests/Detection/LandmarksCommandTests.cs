/*
 * Runs LandmarksCommand on three files and checks its exit status, its error text and its JSON.
 * The files are a stored photo in camera order, a plain picture with nothing to find, and one that
 * is no picture at all. They are written to a temporary directory that belongs to the test
 * instance and is deleted in Dispose.
 */
using System.Text.Json;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Detection;
using Yokogao.App.Geometry;
using Yokogao.Platform.Device;

namespace Yokogao.App.Tests.Detection;

public sealed class LandmarksCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("yokogao-landmarks-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Saves the bitmap as a JPEG in the test's directory and returns the full path, which the
    /// command repeats in its output.
    /// </summary>
    private string Write(string name, SKBitmap bitmap)
    {
        var path = Path.Combine(_dir, name);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 75);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [Fact]
    public void Json_gives_an_object_a_photo_in_the_file_pixels_and_an_unreadable_file_exits_2()
    {
        using var font = SKTypeface.FromFile(Path.Combine(YokogaoApp.AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"));
        using var sample = SampleProfilePicture.Draw(font);
        using var frame = CameraFrames.FromUpright(sample, ProfileLayout.PhotoSize.X / ProfileLayout.PhotoSize.Y);
        var stored = Write("20250101090000_A.jpg", frame);
        // One even colour: the file can be read, but it has neither ruler nor face.
        using var plain = new SKBitmap(640, 480);
        plain.Erase(new SKColor(0x90, 0xA0, 0xB0));
        var empty = Write("plain.jpg", plain);
        var broken = Path.Combine(_dir, "broken.jpg");
        File.WriteAllText(broken, "not a picture");

        var output = new StringWriter();
        var error = new StringWriter();
        var status = LandmarksCommand.Run([stored, empty, broken], json: true, output, error);

        // One unreadable file is enough for status 2, even though the two before it were read and
        // reported.
        Assert.Equal(2, status);
        Assert.Contains("画像を読み込めません: " + broken, error.ToString());
        using var doc = JsonDocument.Parse(output.ToString());
        var photos = doc.RootElement.EnumerateArray().ToArray();
        // The unreadable file appears only in the error text and gets no object in the array.
        Assert.Equal(2, photos.Length);

        var a = photos[0];
        Assert.Equal(stored, a.GetProperty("file").GetString());
        Assert.Equal(SampleProfilePicture.PixelsPerCm / 10, a.GetProperty("px_per_mm").GetDouble(), 0.01);
        // The guide is a pair of points, each written as an [x, y] array.
        var guide = a.GetProperty("guide").EnumerateArray().Select(p => p.EnumerateArray().Select(v => v.GetDouble()).ToArray()).ToArray();
        Assert.Equal(2, guide.Length);
        // In the stored frame the ruler runs up the picture: 3 cm is 160 pixels along y.
        Assert.Equal(3 * SampleProfilePicture.PixelsPerCm, Math.Abs(guide[1][1] - guide[0][1]), 0.5);
        var landmarks = a.GetProperty("landmarks");
        // Compared as sequences, so the order of the names counts as well.
        Assert.Equal(LandmarkSet.Names, landmarks.EnumerateObject().Select(p => p.Name));
        foreach (var p in landmarks.EnumerateObject())
        {
            Assert.InRange(p.Value.GetProperty("x").GetDouble(), 0, frame.Width);
            Assert.InRange(p.Value.GetProperty("y").GetDouble(), 0, frame.Height);
            Assert.InRange(p.Value.GetProperty("confidence").GetDouble(), 0, 1);
        }
        // A reason is given only when something was not found; here both ruler and landmarks were.
        Assert.Equal(JsonValueKind.Null, a.GetProperty("reason").ValueKind);

        var b = photos[1];
        // What was not found is written as null, so the properties are there for a reader in
        // either case.
        Assert.Equal(JsonValueKind.Null, b.GetProperty("px_per_mm").ValueKind);
        Assert.Equal(JsonValueKind.Null, b.GetProperty("guide").ValueKind);
        Assert.Equal(JsonValueKind.Null, b.GetProperty("landmarks").ValueKind);
        Assert.Contains(DetectionTexts.NoFace, b.GetProperty("reason").GetString());
    }
}
