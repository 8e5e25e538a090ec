using System.Runtime.InteropServices;
using Raylib_cs;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// Runs the frame loop in a native desktop window: reads the mouse and keyboard, hands them to
/// the driver with the frame's duration and the wall clock, and presents what the driver draws.
/// Drawing goes through the window's GL context when that works and through a CPU surface
/// uploaded as a texture otherwise: for the first frame, when the GL driver itself draws on the
/// CPU (unless <see cref="WindowHostOptions.ForceGpu"/>), or when <see cref="WindowHostOptions.ForceRaster"/> asks for it.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Longest frame handed to the driver, so a stall (a drag of the window, a breakpoint) is not a leap.</summary>
    public const float MaxDeltaSeconds = 0.1f;

    private IFrameDriver _driver;
    private readonly Func<IFrameDriver?>? _driverOnceOpen;
    private readonly WindowHostOptions _options;
    private readonly Action<string> _log;
    private IWindowPresenter? _presenter;
    private string? _renderPath;
    private bool _running;
    private bool _presentFailureLogged;
    private ScreenMapping _mapping;

    /// <summary>The window was turned with the turn key (a window opened wide is not: its screen stands upright between bars).</summary>
    private bool _turnedByHand;
    private MappedFrameDriver? _mapped;

    public WindowHost(IFrameDriver driver, WindowHostOptions? options = null, Action<string>? log = null)
        : this(options, log)
    {
        _driver = driver ?? throw new ArgumentNullException(nameof(driver));
    }

    /// <summary>
    /// A host whose driver is finished while the window is being made (making it is a good part
    /// of the start-up): <paramref name="driverOnceOpen"/> runs on the frame thread once the
    /// window exists, still hidden, and may wait there for the program being put together on
    /// another thread; it may still set the options' placement. Null closes the window unseen.
    /// </summary>
    public WindowHost(Func<IFrameDriver?> driverOnceOpen, WindowHostOptions? options = null, Action<string>? log = null)
        : this(options, log)
    {
        _driverOnceOpen = driverOnceOpen ?? throw new ArgumentNullException(nameof(driverOnceOpen));
    }

    private WindowHost(WindowHostOptions? options, Action<string>? log)
    {
        _driver = null!;
        _options = options ?? new WindowHostOptions();
        _log = log ?? (message => Console.Error.WriteLine(message));
    }

    /// <summary>"gpu" or "raster" once the window is open; null before.</summary>
    public string? RenderPath => _renderPath;

    /// <summary>Opens the window and runs frames until it is closed or the driver asks to exit.</summary>
    public void Run()
    {
        if (_running)
        {
            throw new InvalidOperationException("The window host is already running.");
        }

        // Raylib crashes the process, rather than failing, when it finds no display to open on.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set).");
        }

        _running = true;
        PrepareInputMethod();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // Hidden until sized and placed, so a fitted window does not jump on screen.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Math.Max(_options.Width, 1), Math.Max(_options.Height, 1), _options.Title);
        if (!Raylib.IsWindowReady())
        {
            // Raylib must not be closed after a failed start: it would free what it never made.
            _running = false;
            throw new InvalidOperationException("Could not open a window (is there a display?).");
        }

        try
        {
            if (_driverOnceOpen is not null)
            {
                if (_driverOnceOpen() is not { } driver)
                {
                    return;
                }

                _driver = driver;
            }

            // Escape is the app's back key, not Raylib's quit key.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(_options.TargetFps);
            Raylib.SetWindowMinSize(90, 90);
            WindowRect wanted = _options.Placement is { } remembered ? Restore(remembered)
                : _options.FitToDisplay ? FitToDisplay()
                : new WindowRect(0, 0, _options.Width, _options.Height);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            SettleSize(wanted.Width, wanted.Height);
            // The first frame is drawn on the CPU, which needs nothing made first; the GL path's
            // context, its self-test and the shaders its first frame compiles come once that frame
            // is on screen.
            _presenter = new RasterWindowPresenter();
            Loop();
        }
        finally
        {
            _presenter?.Dispose();
            _presenter = null;
            _mapped?.Dispose();
            Raylib.CloseWindow();
            _running = false;
        }
    }

    /// <summary>A window frame that changed nothing is still drawn this often, in case the system lost its picture.</summary>
    public const double IdleRedrawSeconds = 1.0;

    private void Loop()
    {
        using var reader = new WindowInputReader(_log);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frameStart = clock.Elapsed;
        var lastDrawn = TimeSpan.MinValue;
        var frameBudget = TimeSpan.FromSeconds(1.0 / Math.Max(1, _options.TargetFps));
        while (!Raylib.WindowShouldClose() && !_driver.ExitRequested)
        {
            HostInput input = reader.Read();
            if (input.KeysPressed.Contains(HostKey.Quit))
            {
                _log("window: Ctrl+Q, closing");
                break;
            }
            if (input.KeysPressed.Contains(HostKey.Rotate))
            {
                Turn();
                // The person turned the device: a screen that stays portrait turns with it and fills
                // the window sideways, as on a phone turned in the hand, rather than shrinking
                // between bars to text too small to read.
                _turnedByHand = !_turnedByHand;
            }

            // The screen the app sees in this window (portrait stays portrait unless it may turn).
            var view = _driver.WindowView;
            if (view == TurnedWindowView.PortraitUpright && _turnedByHand)
                view = TurnedWindowView.PortraitSideways;
            _mapping = ScreenMapping.For(input.ScreenWidth, input.ScreenHeight, view);
            _mapping.Apply(input);

            // The frame's duration from our own clock: a frame that draws nothing has no swap to time it.
            var now = clock.Elapsed;
            float delta = Math.Clamp((float)(now - frameStart).TotalSeconds, 0f, MaxDeltaSeconds);
            frameStart = now;
            _driver.RunFrame(input, delta, DateTime.Now);
            if (_driver.ExitRequested)
            {
                break;
            }

            TurnTo(_driver.TakeOrientationRequest());

            int width = Raylib.GetRenderWidth();
            int height = Raylib.GetRenderHeight();
            if (_driver.NeedsDraw(width, height) || Raylib.IsWindowResized() || (clock.Elapsed - lastDrawn).TotalSeconds >= IdleRedrawSeconds)
            {
                Present();
                if (FramesDrawn == 0 && _renderPath is null)
                {
                    var ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    _log($"first frame {ms:0} ms after process start ({width}x{height})");
                    var gpu = GpuPresenter();
                    if (gpu is not null)
                    {
                        _presenter!.Dispose();
                    }

                    UsePresenter(gpu ?? _presenter!);
                }

                lastDrawn = clock.Elapsed;
                FramesDrawn++;
            }
            else
            {
                // Nothing changed: no drawing, no upload, no swap; only the events and the frame's pace.
                Raylib.PollInputEvents();
                var left = frameBudget - (clock.Elapsed - frameStart);
                if (left > TimeSpan.Zero)
                {
                    Raylib.WaitTime(left.TotalSeconds);
                }
            }

            Frames++;
            WatchPlacement(clock.Elapsed, closing: false);
        }

        WatchPlacement(clock.Elapsed, closing: true);

        _log($"window: {Frames} frames run, {FramesDrawn} drawn");
    }

    /// <summary>Frames run, and frames of them drawn, since the window opened.</summary>
    public long Frames { get; private set; }

    public long FramesDrawn { get; private set; }

    private void Present()
    {
        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        _mapped ??= new MappedFrameDriver(_driver, () => _mapping);
        if (_presenter!.TryPresent(_mapped, width, height))
        {
            return;
        }

        if (_presenter is GlWindowPresenter)
        {
            _log($"window: the gpu path cannot draw at {width}x{height}; switching to the raster path");
            _presenter.Dispose();
            RaylibGlState.Restore(width, height);
            UsePresenter(new RasterWindowPresenter());
            if (_presenter.TryPresent(_mapped, width, height))
            {
                return;
            }
        }

        if (!_presentFailureLogged)
        {
            _log($"window: cannot draw at {width}x{height}");
            _presentFailureLogged = true;
        }

        // Keep events and frame pacing going even with nothing to show.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    private static bool HasSize(int width, int height) =>
        Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height
        && Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height;

    /// <summary>The GL path when it may be used and passes its self-test, else null: the raster path.</summary>
    private IWindowPresenter? GpuPresenter()
    {
        if (_options.ForceRaster)
        {
            _log("window: raster path asked for");
            return null;
        }

        // A GL driver that draws on the CPU itself does what Skia's own CPU drawing does, through a
        // shader compiler that costs time at each new picture and memory for what it compiled.
        if (!_options.ForceGpu && SoftwareRenderer() is { } software)
        {
            _log($"window: the GL driver draws on the CPU ({software}); the raster path is used (the GL path can be asked for)");
            return null;
        }

        GlWindowPresenter? gpu = null;
        try
        {
            gpu = GlWindowPresenter.TryCreate(_log);
            if (gpu is not null && gpu.SelfTest(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), _log))
            {
                return gpu;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            _log($"window: gpu path failed: {e.Message}");
        }

        if (gpu is not null)
        {
            gpu.Dispose();
            RaylibGlState.Restore(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        return null;
    }

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "GDI Generic"];

    /// <summary>The name of the window's GL renderer when it is one that draws on the CPU; null otherwise or when it cannot be asked.</summary>
    private static unsafe string? SoftwareRenderer()
    {
        const uint GlRenderer = 0x1F01;
        var library = OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var getString))
        {
            return null;
        }

        var name = Marshal.PtrToStringUTF8((nint)((delegate* unmanaged<uint, byte*>)getString)(GlRenderer));
        return name is not null && SoftwareRenderers.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase)) ? name : null;
    }

    private void UsePresenter(IWindowPresenter presenter)
    {
        _presenter = presenter;
        _renderPath = presenter.Name;
        _log($"window: drawing on the {presenter.Name} path");
    }

    // A size change reaches Raylib a few event polls later. The gpu self-test needs the real
    // framebuffer size, so wait (briefly: a window manager may refuse the size) until it shows.
    private static void SettleSize(int width, int height)
    {
        for (int i = 0; i < 30 && !HasSize(width, height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
    }

    private WindowRect FitToDisplay()
    {
        WindowRect monitor = CurrentMonitor();
        if (monitor.Width <= 0 || monitor.Height <= 0)
        {
            _log("window: monitor size unknown; keeping the initial size");
            return new WindowRect(0, 0, _options.Width, _options.Height);
        }

        WindowRect fitted = WindowShape.FitToDisplay(monitor);
        MoveWindow(fitted);
        return fitted;
    }

    private WindowRect? _reported;
    private WindowRect? _seen;
    private TimeSpan _seenSince;

    /// <summary>Moves and resizes come in many small changes: the place is told once it has held for half a second, and on closing.</summary>
    private void WatchPlacement(TimeSpan now, bool closing)
    {
        if (_options.PlacementChanged is not { } tell)
        {
            return;
        }

        var position = Raylib.GetWindowPosition();
        var current = new WindowRect((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (current != _seen)
        {
            _seen = current;
            _seenSince = now;
        }

        if (current != _reported && (closing || (now - _seenSince).TotalSeconds >= 0.5))
        {
            _reported = current;
            tell(current);
        }
    }

    private WindowRect Restore(WindowRect remembered)
    {
        WindowRect monitor = CurrentMonitor();
        WindowRect placed = monitor.Width > 0 && monitor.Height > 0 ? WindowShape.KeepOnDisplay(remembered, monitor) : remembered;
        MoveWindow(placed);
        // Unchanged since it was remembered: nothing to tell until the person moves it.
        _reported = placed;
        return placed;
    }

    private void Turn()
    {
        var position = Raylib.GetWindowPosition();
        var window = new WindowRect((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        MoveWindow(WindowShape.Turn(window, CurrentMonitor()));
    }

    // The app asked for an orientation: turn the window if its shape says otherwise. The size
    // change shows from the next frame on, as a turned phone's screen would.
    private void TurnTo(DeviceOrientation? orientation)
    {
        bool landscape;
        switch (orientation)
        {
            case DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown:
                landscape = false;
                break;
            case DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight:
                landscape = true;
                break;
            default:
                return;
        }

        if ((Raylib.GetScreenWidth() > Raylib.GetScreenHeight()) != landscape)
        {
            Turn();
        }
    }

    private static WindowRect CurrentMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        return new WindowRect((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    private static void MoveWindow(WindowRect rect)
    {
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
    }

    // The system's input method (for Japanese) only attaches to a window when the C library's
    // character set comes from the user's locale; the runtime leaves it at "C".
    private static void PrepareInputMethod()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            const int LcCtype = 0;
            SetLocale(LcCtype, "");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: typing still works, only composition may not.
        }
    }

    [DllImport("libc", EntryPoint = "setlocale", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr SetLocale(int category, string locale);
}
