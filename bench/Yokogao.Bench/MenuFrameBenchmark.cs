using BenchmarkDotNet.Attributes;
using Yokogao.App;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;

namespace Yokogao.Bench;

/// <summary>One headless frame of the menu at 1080 × 1920: the frame loop and its drawing.</summary>
[MemoryDiagnoser]
public class MenuFrameBenchmark
{
    private string _dir = "";
    private YokogaoApp? _app;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _app = BenchApp.Create("Menu", out _dir);
        _host = new HeadlessHost(_app.Runtime, 1080, 1920) { RenderEveryFrame = true, DrawsOnlyChanges = false };
        _host.Run(2); // past the fade-in: the menu as a person sees it
    }

    [Benchmark]
    public void MenuFrame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _app?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
