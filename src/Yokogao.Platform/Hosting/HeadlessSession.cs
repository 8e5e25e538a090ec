using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// The platform's own test and script host: a runtime played in a <see cref="HeadlessHost"/>,
/// with what the frame loop throws turned into an exception at that frame
/// (<see cref="RuntimeFailureException"/>) unless failures are expected, and the few things a
/// test or a script does with what the screen shows: find an object, tap its centre, read the
/// pixel at a screen point, run until a condition holds.
/// </summary>
/// <remarks>
/// Screen points here are the layout's (pixels, origin bottom-left). The host takes window
/// points (origin top-left); in a landscape host that keeps the screen portrait, the screen lies
/// between bars or turned, and points are mapped to where the window shows them.
/// Disposing disposes the host; the runtime and its services stay the caller's.
/// </remarks>
public sealed class HeadlessSession : IDisposable
{
    private readonly List<RuntimeFailure> _failures = new();
    private bool _expectFailures;

    public HeadlessSession(Runtime runtime, int width, int height, float frameTime = 1f / 60f, DateTime? startClock = null)
    {
        Runtime = runtime;
        Host = new HeadlessHost(runtime, width, height, frameTime, startClock);
        runtime.Failed += failure =>
        {
            lock (_failures)
                _failures.Add(failure);
            if (!Volatile.Read(ref _expectFailures))
                throw new RuntimeFailureException(failure);
        };
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    /// <summary>What threw in the frame loop so far (a copy).</summary>
    public IReadOnlyList<RuntimeFailure> Failures
    {
        get
        {
            lock (_failures)
                return _failures.ToArray();
        }
    }

    /// <summary>Something is meant to throw: failures are recorded in <see cref="Failures"/> and the frames go on.</summary>
    public void ExpectFailures() => Volatile.Write(ref _expectFailures, true);

    /// <summary>The names of the loaded scenes, bottom first.</summary>
    public string[] SceneNames => Runtime.Scenes.Select(s => s.Name).ToArray();

    /// <summary>The one object of a name or path; throws if there is none or more than one.</summary>
    public Node Find(string nameOrPath, bool includeHidden = false) => Runtime.FindAll(nameOrPath, includeHidden).Single();

    /// <summary>Where a screen point (origin bottom-left) lies in the host's window (origin top-left).</summary>
    public Vector2 WindowPoint(Vector2 screen) => Host.ScreenToWindow(new Vector2(screen.X, Host.ScreenSize.Height - screen.Y));

    /// <summary>The centre of an interface object, in window points.</summary>
    public Vector2 WindowCentre(Node node) => WindowPoint(UiGeometry.ScreenRect(node).Center);

    /// <summary>Taps the centre of an interface object where the window shows it.</summary>
    public void Tap(Node node)
    {
        var p = WindowCentre(node);
        Host.Tap(p.X, p.Y);
    }

    /// <summary>Taps the centre of the one shown object of a name or path.</summary>
    public void Tap(string nameOrPath) => Tap(Find(nameOrPath));

    /// <summary>The colour at a screen point (origin bottom-left), as the window shows it.</summary>
    public SKColor PixelAtScreen(Vector2 screen)
    {
        var p = WindowPoint(screen);
        return Host.PixelAt((int)p.X, (int)p.Y);
    }

    /// <summary>Runs frames until a condition holds; throws after <paramref name="maxSeconds"/> of virtual time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var frames = (int)Math.Ceiling(maxSeconds / Host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return;
            Host.Step();
        }
        if (!condition())
            throw new TimeoutException($"Condition not met within {maxSeconds} s (scenes: {string.Join(", ", SceneNames)}).");
    }

    public void Dispose() => Host.Dispose();
}
