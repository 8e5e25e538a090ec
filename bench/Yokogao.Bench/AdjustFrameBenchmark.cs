using System.Numerics;
using BenchmarkDotNet.Attributes;
using Yokogao.App;
using Yokogao.App.Capture;
using Yokogao.App.Meshes;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.Bench;

/// <summary>
/// One headless frame of the capture scene's adjustment page at 1080 × 1920 while a lip control is
/// held (a step every frame, the mesh redrawn), beside one frame of the menu measured in the same run.
/// </summary>
[MemoryDiagnoser]
public class AdjustFrameBenchmark
{
    /// <summary>The landmarks the re-edit scene falls back on.</summary>
    private static readonly Vector3[] Landmarks =
    [
        new(321.53f, 63.2f, 0), new(231.47f, -112.18f, 0), new(257.54f, -176.17f, 0), new(221.2f, -194.34f, 0),
        new(252.8f, -218.83f, 0), new(237f, -227.52f, 0), new(215.67f, -268.6f, 0), new(182.49f, -331.8f, 0),
    ];

    private readonly List<string> _dirs = new();
    private readonly List<IDisposable> _owned = new();
    private HeadlessHost? _menu;
    private HeadlessHost? _adjust;
    private Point_Mover_3D? _mover;

    [GlobalSetup]
    public void Setup()
    {
        _menu = Start("Menu");
        // The reference stays a whole frame: the idle menu would otherwise draw nothing at all.
        _menu.DrawsOnlyChanges = false;
        _menu.Run(2);

        var adjust = Start("Capture");
        _adjust = adjust;
        var runtime = adjust.Driver as Yokogao.Platform.Core.Runtime ?? throw new InvalidOperationException();
        adjust.Step(6);
        foreach (var control in new[] { "StartButton", "ShutterButton", "UsePhotoButton", "GuideDoneButton", "ToMeshButton" })
        {
            runtime.FindAll(control).Single().Require<Button>().Click();
            adjust.Run(1.2);
        }
        // The landmark pages are someone else's: place the pins as a person would have, then rebuild.
        var maker = runtime.ComponentsOf<Mesh_Maker>().Single();
        maker.bit_break();
        maker.Set_reset();
        maker.Set_PinPoints(Landmarks);
        maker.MeshUpdate();
        _mover = runtime.ComponentsOf<Point_Mover_3D>().Single();
        _mover.SetBase_mm(100);
        adjust.Step(2);
        // Held past the first second: one step a frame from here on.
        _mover.Down_R1();
        adjust.Run(1.05);
    }

    private HeadlessHost Start(string scene)
    {
        var dir = Path.Combine(Path.GetTempPath(), "yokogao-bench-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        var app = YokogaoApp.Create(new AppOptions
        {
            DataDir = dir,
            ConsoleLog = false,
            StartScene = scene,
            FreeStorage = new FixedFreeStorageSource(100_000L * 1024 * 1024),
            Launch = _ => { },
        });
        foreach (var key in new[] { "Tutorial0", "Tutorial1", "TutorialL", "Tutorial4", "Tutorial5" })
            app.Services.Settings.SetInt(key, 1);
        var host = new HeadlessHost(app.Runtime, 1080, 1920) { RenderEveryFrame = true };
        _owned.Add(host);
        _owned.Add(app);
        return host;
    }

    [Benchmark(Baseline = true)]
    public void MenuFrame() => _menu!.Step();

    [Benchmark]
    public void AdjustFrameHeld()
    {
        var m = _mover!;
        // At a limit the hold turns round, as a person holding the other control would, so every frame steps.
        if (m.R_DOWN_1 && m.move_value_TLL >= 100)
            (m.R_DOWN_1, m.L_DOWN_1) = (false, true);
        else if (m.L_DOWN_1 && m.move_value_TLL <= -100)
            (m.R_DOWN_1, m.L_DOWN_1) = (true, false);
        _adjust!.Step();
    }

    /// <summary>
    /// Bytes allocated per held frame over the first 200 frames of the hold and again after 3000
    /// more steps: a log or a list that grew with the steps would show as the second figure rising.
    /// </summary>
    public static string AllocationPerStep()
    {
        var bench = new AdjustFrameBenchmark();
        bench.Setup();
        try
        {
            double PerFrame(int frames)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < frames; i++)
                    bench.AdjustFrameHeld();
                return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            }
            PerFrame(50);
            var early = PerFrame(200);
            PerFrame(3000);
            var late = PerFrame(200);
            var log = bench._mover!.recollection.Length;
            return $"adjustment frame while held (1080x1920, headless): {early / 1024:0.0} KB allocated a frame at first, " +
                   $"{late / 1024:0.0} KB after 3000 more steps (the action log is {log} characters)";
        }
        finally
        {
            bench.Cleanup();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var d in _owned.AsEnumerable().Reverse())
            d.Dispose();
        foreach (var dir in _dirs)
            Directory.Delete(dir, recursive: true);
    }
}
