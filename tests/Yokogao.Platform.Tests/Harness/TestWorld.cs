using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.Platform.Tests.Harness;

/// <summary>
/// A real runtime in the real headless host, playing test scenes. The first scene given is the
/// start scene. The default screen is the reference layout's own size (750 × 1334), so interface
/// units are screen pixels.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    public const string MainScene = "Main";

    private readonly TestPlatform _platform = new();

    public TestWorld(Action<Scene> main, int width = 750, int height = 1334, float frameTime = 1f / 60f, bool developmentHost = false)
        : this([new TestScene(MainScene, main)], width, height, frameTime, developmentHost)
    {
    }

    public TestWorld(SceneDescription[] scenes, int width = 750, int height = 1334, float frameTime = 1f / 60f, bool developmentHost = false)
    {
        var registry = new SceneRegistry();
        foreach (var s in scenes)
            registry.Add(s);
        Runtime = new Runtime(registry, _platform.Services, new RuntimeOptions { StartScene = scenes[0].Name, DevelopmentHost = developmentHost });
        // Whatever the frame loop runs and throws fails the test at that frame, unless the test expects it.
        Session = new HeadlessSession(Runtime, width, height, frameTime, new DateTime(2026, 1, 5, 9, 0, 0));
    }

    public HeadlessSession Session { get; }

    /// <summary>What threw in the frame loop so far.</summary>
    public IReadOnlyList<RuntimeFailure> Failures => Session.Failures;

    /// <summary>The test means a behaviour (or listener, call, routine) to throw: record it, do not fail.</summary>
    public void ExpectFailures() => Session.ExpectFailures();

    public Runtime Runtime { get; }

    public HeadlessHost Host => Session.Host;

    public List<string> Calls { get; } = new();

    public List<string> LogLines => _platform.LogLines;

    public string[] SceneNames => Session.SceneNames;

    public Node Single(string nameOrPath) => Session.Find(nameOrPath, includeHidden: true);

    /// <summary>A screen point (origin bottom-left) as the host takes it (origin top-left).</summary>
    public Vector2 HostPoint(Vector2 screen) => Session.WindowPoint(screen);

    /// <summary>The centre of an interface object, in host coordinates.</summary>
    public Vector2 HostCentre(Node node) => Session.WindowCentre(node);

    public void TapCentre(Node node) => Session.Tap(node);

    /// <summary>The pixel at a screen point (origin bottom-left).</summary>
    public SKColor PixelAtScreen(Vector2 screen) => Session.PixelAtScreen(screen);

    public void Dispose()
    {
        Session.Dispose();
        _platform.Dispose();
    }
}
