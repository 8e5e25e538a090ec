using BenchmarkDotNet.Attributes;
using Yokogao.App;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.Bench;

/// <summary>
/// What going back to a capture page costs once its pictures were released: every drawn picture
/// the page showed, rendered again (page 4's eight landmark samples apart, one shown at a time),
/// beside the reference of one whole frame of page 5 drawn with its pictures held, in the same run;
/// and that frame drawn after the resource cache was emptied, as releasing pictures empties it.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PictureRedrawBenchmark
{
    [Params("540x960", "1080x1920")]
    public string Size { get; set; } = "540x960";

    private readonly Dictionary<string, Sprite[]> _pages = new();
    private Sprite[] _samples = [];
    private YokogaoApp? _app;
    private HeadlessHost? _host;
    private string? _dir;

    [GlobalSetup]
    public void Setup()
    {
        var size = Size.Split('x').Select(int.Parse).ToArray();
        _app = BenchApp.Create("Capture", out _dir);
        foreach (var key in new[] { "Tutorial0", "Tutorial1", "TutorialL", "Tutorial4", "Tutorial5" })
            _app.Services.Settings.SetInt(key, 1);
        _host = new HeadlessHost(_app.Runtime, size[0], size[1]);
        var runtime = _app.Runtime;
        _host.Run(1.2);
        var capture = runtime.ComponentsOf<Yokogao.App.Capture.Capture>().Single();
        Note("0", capture.Page_0!.Node);
        foreach (var (control, page) in new[] { ("StartButton", "1"), ("ShutterButton", "2"), ("UsePhotoButton", "L"), ("GuideDoneButton", "4"), ("ToMeshButton", "5") })
        {
            runtime.FindAll(control).Single().Require<Button>().Click();
            _host.Run(1.2);
            if (capture.thisPage != page)
                throw new InvalidOperationException($"on page {capture.thisPage}, not {page}");
            var shown = page switch { "1" => capture.Page_1, "2" => capture.Page_2, "L" => capture.Page_L, "4" => capture.Page_4, _ => capture.Page_5 };
            Note(page, shown!.Node);
        }
        _samples = runtime.ComponentsOf<Wire_Sample_Image>().Single().images;
    }

    private void Note(string page, Node node)
    {
        _app!.Runtime.Snapshot().Dispose();
        _pages[page] = node.SelfAndDescendants().SelectMany(n => n.Components.OfType<Image>()).Where(i => i.IsActiveAndEnabled)
            .Select(i => i.Sprite).OfType<Sprite>().Where(s => s.IsRendered && !s.IsPinned).Distinct().ToArray();
    }

    private static int Redraw(Sprite[] sprites)
    {
        var n = 0;
        foreach (var s in sprites)
        {
            s.Release();
            n += s.Pixels().Width;
        }
        return n;
    }

    [Benchmark(Baseline = true)]
    public int Page5Frame()
    {
        using var frame = _app!.Runtime.Snapshot();
        return frame.Width;
    }

    /// <summary>The same frame after the resource cache was emptied (as a release empties it): its mipmaps made again.</summary>
    [Benchmark]
    public int Page5FrameAfterPurge()
    {
        SkiaSharp.SKGraphics.PurgeResourceCache();
        using var frame = _app!.Runtime.Snapshot();
        return frame.Width;
    }

    [Benchmark] public int Page0Pictures() => Redraw(_pages["0"]);

    [Benchmark] public int Page1Pictures() => Redraw(_pages["1"]);

    [Benchmark] public int Page2Pictures() => Redraw(_pages["2"]);

    [Benchmark] public int PageLPictures() => Redraw(_pages["L"]);

    [Benchmark] public int Page4Pictures() => Redraw(_pages["4"]);

    [Benchmark] public int Page4EightSamples() => Redraw(_samples);

    [Benchmark] public int Page5Pictures() => Redraw(_pages["5"]);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _app?.Dispose();
        if (_dir is not null && Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }
}
