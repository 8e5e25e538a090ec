using BenchmarkDotNet.Attributes;
using Yokogao.App;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;

namespace Yokogao.Bench;

/// <summary>
/// What a frame costs at 1080 × 1920, each case beside the menu frame of the same run: a masked
/// list of 200 two-label rows scrolled a pixel a frame (plain and with shrink-to-fit), and a
/// window frame of the idle menu (nothing changed).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlatformCostBenchmark
{
    private string _dir = "";
    private YokogaoApp? _app;
    private HeadlessHost? _menu;
    private HeadlessHost? _list;
    private HeadlessHost? _shrink;
    private HeadlessHost? _idle;
    private HeadlessHost? _listLoop;
    private HeadlessHost? _textChange;
    private Yokogao.Platform.Ui.Text? _changingText;
    private int _textChanges;

    [GlobalSetup]
    public void Setup()
    {
        _app = BenchApp.Create("Menu", out _dir);
        _menu = new HeadlessHost(_app.Runtime, 1080, 1920) { RenderEveryFrame = true, DrawsOnlyChanges = false };
        _menu.Run(2); // past the fade-in: the menu as a person sees it
        _list = ListHost(shrinkToFit: false);
        _shrink = ListHost(shrinkToFit: true);
        _idle = IdleWindowHost();
        _listLoop = ListHost(shrinkToFit: false);
        _listLoop.RenderEveryFrame = false;
        _textChange = TextChangeHost(out _changingText);
    }

    private HeadlessHost TextChangeHost(out Yokogao.Platform.Ui.Text text)
    {
        var runtime = new Runtime(Yokogao.App.Scenes.SceneCatalog.Create(), _app!.Services, new RuntimeOptions { StartScene = "Menu" });
        // As the headless host draws by default: onto the pixels it kept, only what changed.
        var host = new HeadlessHost(runtime, 1080, 1920) { RenderEveryFrame = true, SkipUnchangedFrames = true, DrawsOnlyChanges = true };
        host.Run(2);
        text = runtime.FindAll("Canvas/PhotoButton/Text").Single().Require<Yokogao.Platform.Ui.Text>();
        return host;
    }

    private HeadlessHost ListHost(bool shrinkToFit)
    {
        var scene = new ListBenchScene(shrinkToFit);
        var runtime = new Runtime(new SceneRegistry().Add(scene), _app!.Services, new RuntimeOptions { StartScene = scene.Name });
        var host = new HeadlessHost(runtime, 1080, 1920) { RenderEveryFrame = true, DrawsOnlyChanges = false };
        host.Step(30);
        return host;
    }

    private HeadlessHost IdleWindowHost()
    {
        var runtime = new Runtime(Yokogao.App.Scenes.SceneCatalog.Create(), _app!.Services, new RuntimeOptions { StartScene = "Menu" });
        // As the window draws: every frame that changed, none that did not.
        var host = new HeadlessHost(runtime, 1080, 1920) { RenderEveryFrame = true, SkipUnchangedFrames = true, DrawsOnlyChanges = false };
        host.Run(2);
        return host;
    }

    [Benchmark(Baseline = true)]
    public void MenuFrame() => _menu!.Step();

    [Benchmark]
    public void ListScrolledFrame() => _list!.Step();

    /// <summary>The list's frame loop alone, without drawing: what the drawing costs is the difference.</summary>
    [Benchmark]
    public void ListScrolledFrameLoopOnly() => _listLoop!.Step();

    [Benchmark]
    public void ListScrolledFrameShrinkToFit() => _shrink!.Step();

    /// <summary>A window frame of the idle menu: the loop runs, and draws only if something changed.</summary>
    [Benchmark]
    public void IdleWindowFrame() => _idle!.Step();

    /// <summary>A frame of the idle menu in which one label's text changes (drawn onto the kept pixels).</summary>
    [Benchmark]
    public void OneTextChangedFrame()
    {
        _changingText!.Content = (_textChanges++ & 1) == 0 ? "撮影する" : "撮影します";
        _textChange!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _menu?.Dispose();
        _list?.Dispose();
        _shrink?.Dispose();
        _idle?.Dispose();
        _listLoop?.Dispose();
        _textChange?.Dispose();
        _app?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
