using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Detection;

namespace Yokogao.Bench;

/// <summary>
/// Reading a stored photo (1600 × 1200, camera order, JPEG 75: the sample profile with its ruler)
/// for the guide line and the landmarks, beside decoding it alone, on one core (the reading runs
/// on one worker thread).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCore))]
public class DetectionBenchmark
{
    private sealed class OneCore : ManualConfig
    {
        public OneCore() => AddJob(Job.ShortRun.WithAffinity(1));
    }

    private byte[] _photo = [];

    [GlobalSetup]
    public void Setup()
    {
        using var font = SKTypeface.FromFile(Path.Combine(Yokogao.App.YokogaoApp.AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"));
        using var sample = SampleProfilePicture.Draw(font);
        // Upright 1200 × 1600 (the sample scaled to the height, backdrop either side), then turned.
        using var upright = new SKBitmap(1200, 1600);
        using (var canvas = new SKCanvas(upright))
        {
            canvas.Clear(new SKColor(0xC8, 0xD0, 0xD8));
            var w = sample.Width * 1600f / sample.Height;
            canvas.DrawBitmap(sample, SKRect.Create((1200 - w) / 2, 0, w, 1600), new SKPaint { IsAntialias = true });
        }
        using var frame = new SKBitmap(1600, 1200);
        using (var canvas = new SKCanvas(frame))
        {
            canvas.Translate(0, 1200);
            canvas.RotateDegrees(-90);
            canvas.DrawBitmap(upright, 0, 0);
        }
        _photo = SKImage.FromBitmap(frame).Encode(SKEncodedImageFormat.Jpeg, 75).ToArray();
        if (Read() == 0)
            throw new InvalidOperationException("The benchmark photo gives no landmarks.");
    }

    [Benchmark(Baseline = true)]
    public int Decode()
    {
        using var bitmap = SKBitmap.Decode(_photo);
        return bitmap.Width;
    }

    [Benchmark]
    public int Read()
    {
        using var bitmap = SKBitmap.Decode(_photo);
        var found = PhotoDetector.Detect(PixelImage.FromBitmap(bitmap, cameraOrder: true));
        return (found.Ruler is null ? 0 : 1) + (found.Landmarks is null ? 0 : 2);
    }
}
