using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Yokogao.App;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;

namespace Yokogao.Bench;

/// <summary>
/// The record viewer on 1000 full-size records (and on 10, to see that the count costs nothing):
/// from the menu to the viewer's first frame drawn at 1080 × 1920, and a flick through twenty
/// screens of the list with the pictures it loads; beside them, listing the data directory alone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class ViewerBenchmark
{
    private readonly Dictionary<int, string> _dirs = new();
    private YokogaoApp? _app;
    private HeadlessHost? _host;

    [Params(10, 1000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup() => _dirs[Records] = ViewerRecords.Make(Records);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dirs[Records], recursive: true);

    [IterationSetup(Targets = [nameof(OpenViewer), nameof(FlickThroughTwenty)])]
    public void OpenMenu()
    {
        _app = YokogaoApp.Create(new AppOptions
        {
            DataDir = _dirs[Records],
            ConsoleLog = false,
            StartScene = "Menu",
            ApiBaseUrl = "http://127.0.0.1:9",
            FreeStorage = new FixedFreeStorageSource(100_000L * 1024 * 1024),
            Launch = _ => { },
        });
        _host = new HeadlessHost(_app.Runtime, 1080, 1920) { RenderEveryFrame = true };
        _host.Run(1.2);
    }

    [IterationCleanup(Targets = [nameof(OpenViewer), nameof(FlickThroughTwenty)])]
    public void Close()
    {
        _host?.Dispose();
        _app?.Dispose();
    }

    /// <summary>The viewer's scene built (the list from the directory, the tiles near the top) and its first frame drawn.</summary>
    [Benchmark]
    public void OpenViewer()
    {
        _app!.Runtime.LoadScene("Photo_View");
        _host!.Step();
    }

    /// <summary>Twenty upward flicks of two tiles each, every frame drawn, the window's pictures decoded as they come.</summary>
    [Benchmark]
    public void FlickThroughTwenty()
    {
        _app!.Runtime.LoadScene("Photo_View");
        _host!.Run(1.2);
        for (var i = 0; i < 20; i++)
            _host.Drag(new Vector2(540, 1400), new Vector2(540, 800), 0.15);
        _host.Step(4);
    }

    [Benchmark(Baseline = true)]
    public int ListDataDirectory() => Directory.EnumerateFiles(_dirs[Records], "*_A.jpg").Count();
}
