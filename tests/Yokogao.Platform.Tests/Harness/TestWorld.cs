using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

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
        Host = new HeadlessHost(Runtime, width, height, frameTime, new DateTime(2026, 1, 5, 9, 0, 0));
        // Whatever the frame loop runs and throws fails the test at that frame, unless the test expects it.
        Runtime.Failed += failure =>
        {
            Failures.Add(failure);
            if (!_expectFailures)
                throw new RuntimeFailureException(failure);
        };
    }

    private bool _expectFailures;

    /// <summary>What threw in the frame loop so far.</summary>
    public List<RuntimeFailure> Failures { get; } = new();

    /// <summary>The test means a behaviour (or listener, call, routine) to throw: record it, do not fail.</summary>
    public void ExpectFailures() => _expectFailures = true;

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public List<string> Calls { get; } = new();

    public List<string> LogLines => _platform.LogLines;

    public string[] SceneNames => Runtime.Scenes.Select(s => s.Name).ToArray();

    public Node Single(string nameOrPath) => Runtime.FindAll(nameOrPath, includeHidden: true).Single();

    /// <summary>A screen point (origin bottom-left) as the host takes it (origin top-left).</summary>
    public Vector2 HostPoint(Vector2 screen) => new(screen.X, Host.Height - screen.Y);

    /// <summary>The centre of an interface object, in host coordinates.</summary>
    public Vector2 HostCentre(Node node) => HostPoint(UiGeometry.ScreenRect(node).Center);

    public void TapCentre(Node node)
    {
        var p = HostCentre(node);
        Host.Tap(p.X, p.Y);
    }

    /// <summary>The pixel at a screen point (origin bottom-left).</summary>
    public SKColor PixelAtScreen(Vector2 screen)
    {
        var p = HostPoint(screen);
        return Host.PixelAt((int)p.X, (int)p.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        _platform.Dispose();
    }
}
