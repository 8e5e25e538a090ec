using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.Platform.Device;

namespace Yokogao.Bench;

/// <summary>
/// A webcam frame's cost on the capture thread: decoding a 1280 × 720 MJPEG frame (what any use
/// of the frame needs) beside decoding it and turning it into the camera convention (cropped to
/// the photo's shape, a quarter turn); and drawing the sample picture beside decoding a JPEG of it.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CameraFrameBenchmark
{
    private byte[] _webcamFrame = [];
    private byte[] _sampleJpeg = [];
    private SKTypeface? _font;
    private readonly float _aspect = ProfileLayout.PhotoSize.X / ProfileLayout.PhotoSize.Y;

    [GlobalSetup]
    public void Setup()
    {
        _font = SKTypeface.FromFile(Path.Combine(Yokogao.App.YokogaoApp.AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"));
        using var sample = SampleProfilePicture.Draw(_font);
        using var wide = new SKBitmap(1280, 720);
        using (var canvas = new SKCanvas(wide))
        {
            canvas.Clear(SKColors.Gray);
            canvas.DrawBitmap(sample, SKRect.Create(0, 0, sample.Width, sample.Height), SKRect.Create(330, 0, 625, 720));
        }
        _webcamFrame = SKImage.FromBitmap(wide).Encode(SKEncodedImageFormat.Jpeg, 80).ToArray();
        _sampleJpeg = SKImage.FromBitmap(sample).Encode(SKEncodedImageFormat.Jpeg, 75).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int WebcamFrameDecode()
    {
        using var frame = SKBitmap.Decode(_webcamFrame);
        return frame.Width;
    }

    [Benchmark]
    public int WebcamFrameDecodeAndTurn()
    {
        using var upright = SKBitmap.Decode(_webcamFrame);
        using var frame = CameraFrames.FromUpright(upright, _aspect);
        return frame.Width;
    }

    [Benchmark]
    public int SampleJpegDecode()
    {
        using var picture = SKBitmap.Decode(_sampleJpeg);
        return picture.Width;
    }

    [Benchmark]
    public int SamplePictureDraw()
    {
        using var picture = SampleProfilePicture.Draw(_font!);
        return picture.Width;
    }
}
