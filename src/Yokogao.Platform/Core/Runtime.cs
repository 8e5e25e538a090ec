using Microsoft.Extensions.Logging;
using SkiaSharp;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Input;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Core;

/// <summary>
/// The frame loop and everything it owns: scenes, objects, behaviours, delayed calls, routines,
/// input and rendering. A host calls <see cref="RunFrame"/> then <see cref="Render"/> once per frame.
/// One frame: input snapshot → work posted from other threads → pending scene loads and unloads (with their events) → starts →
/// interface events and updates in creation order → due delayed calls and routines.
/// </summary>
public sealed class Runtime : IFrameDriver
{
    private readonly SceneRegistry _registry;
    private readonly RuntimeOptions _options;
    private readonly List<Scene> _scenes = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _frameComponents = new();
    private Action<Exception>? _postedWorkFailed;
    private readonly List<SceneRequest> _requests = new();
    private readonly TouchEmulator _emulator = new();
    private readonly Dictionary<string, ILogger> _loggers = new();
    private readonly SceneRenderer _renderer;
    private long _componentSequence;
    private long _sceneSequence;
    private bool _started;

    public Runtime(SceneRegistry registry, PlatformServices services, RuntimeOptions options)
    {
        _registry = registry;
        _options = options;
        Services = services;
        Scheduler = new Scheduler(Clock, ReportFailure);
        Events = new UiEventSystem(this);
        _renderer = new SceneRenderer(this);
        DevelopmentHost = options.DevelopmentHost;
    }

    public PlatformServices Services { get; }

    public FrameClock Clock { get; } = new();

    public Scheduler Scheduler { get; }

    /// <summary>Work posted from any thread runs at the start of the next frame, here, in order.</summary>
    public FrameDispatcher Dispatcher => Services.Dispatcher;

    public InputState Input { get; } = new();

    public ScreenSettings Screen { get; } = new();

    public UiEventSystem Events { get; }

    /// <summary>Report the development host (pointer paths) instead of a touch device.</summary>
    public bool DevelopmentHost { get; set; }

    public bool ExitRequested { get; private set; }

    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>Called with each scene once it is loaded; handlers may unregister themselves while called.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Raised on the frame thread, after the failure is logged, whenever something the frame loop
    /// ran threw (a behaviour, a listener, a delayed call, a routine, posted work). The app goes
    /// on; test harnesses use this to fail the test that caused it.
    /// </summary>
    public event Action<RuntimeFailure>? Failed;

    /// <summary>A recurring failure is logged in full once, then as one line with a count at most this often.</summary>
    public const double RepeatedFailureLogSeconds = 5;

    private readonly Dictionary<string, (int Count, double LoggedAt)> _repeats = new();

    /// <summary>
    /// Logs a failure of something the frame loop ran and tells <see cref="Failed"/>. The first
    /// time a failure (the same source, exception and place) happens it is logged with its stack
    /// trace; when it recurs (a behaviour failing every frame) it is counted, and the count is
    /// logged as one line every <see cref="RepeatedFailureLogSeconds"/> of frame time.
    /// </summary>
    internal void ReportFailure(string source, Exception e)
    {
        var key = $"{source}|{e.GetType().FullName}|{e.Message}|{e.StackTrace}";
        if (!_repeats.TryGetValue(key, out var seen))
        {
            _repeats[key] = (0, Clock.Time);
            LogError("Runtime", $"{source} threw: {e}");
        }
        else if (Clock.Time - seen.LoggedAt >= RepeatedFailureLogSeconds)
        {
            _repeats[key] = (0, Clock.Time);
            LogError("Runtime", $"{source} threw again {seen.Count + 1} times in {Clock.Time - seen.LoggedAt:0.#} s: {e.GetType().Name}: {e.Message}");
        }
        else
        {
            _repeats[key] = (seen.Count + 1, seen.LoggedAt);
        }
        Failed?.Invoke(new RuntimeFailure(source, e, Clock.FrameCount));
    }

    public void RequestExit() => ExitRequested = true;

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads a scene between frames, in request order. An unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_registry.TryGet(name, out _))
        {
            LogError("Scenes", $"There is no scene named \"{name}\"; the current scene stays.");
            return;
        }
        _requests.Add(new SceneRequest(name, mode, Unload: false));
    }

    /// <summary>Unloads a loaded scene by name between frames.</summary>
    public void UnloadScene(string name) => _requests.Add(new SceneRequest(name, SceneLoadMode.Additive, Unload: true));

    /// <summary>Applies pending scene loads at once (used by a script's direct load and by tests).</summary>
    public void ApplySceneRequestsNow() => ApplySceneRequests();

    public Scene? GetScene(string name) => _scenes.LastOrDefault(s => s.Name == name);

    public bool IsSceneLoaded(string name) => _scenes.Any(s => s.Name == name);

    public bool HasPendingSceneRequests => _requests.Count > 0;

    private sealed record SceneRequest(string Name, SceneLoadMode Mode, bool Unload);

    private void ApplySceneRequests()
    {
        while (_requests.Count > 0)
        {
            var request = _requests[0];
            _requests.RemoveAt(0);
            if (request.Unload)
            {
                var scene = GetScene(request.Name);
                if (scene is null)
                    LogWarning("Scenes", $"Scene \"{request.Name}\" is not loaded; nothing to unload.");
                else
                    DestroyScene(scene);
                continue;
            }
            if (!_registry.TryGet(request.Name, out var description))
                continue;
            if (request.Mode == SceneLoadMode.Single)
            {
                foreach (var s in _scenes.ToArray())
                    DestroyScene(s);
                Screen.SidewaysLayout = false;
            }
            MarkStructure();
            var loaded = new Scene(request.Name, this, request.Mode, _sceneSequence++);
            _scenes.Add(loaded);
            try
            {
                description.Build(loaded);
            }
            catch (Exception e)
            {
                ReportFailure($"building scene \"{request.Name}\"", e);
            }
            RefreshCanvases();
            LogInfo("Scenes", $"shown \"{request.Name}\" ({(request.Mode == SceneLoadMode.Single ? "single" : "additive")})");
            foreach (var handler in SceneLoaded?.GetInvocationList() ?? [])
            {
                try
                {
                    ((Action<Scene, SceneLoadMode>)handler)(loaded, request.Mode);
                }
                catch (Exception e)
                {
                    ReportFailure($"a scene-loaded handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) for \"{request.Name}\"", e);
                }
            }
        }
    }

    private void DestroyScene(Scene scene)
    {
        MarkStructure();
        foreach (var root in scene.Roots.ToArray())
            DestroyNode(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }

    // ---------------------------------------------------------------- objects

    internal void Register(Component component)
    {
        component.Order = _componentSequence++;
        _components.Add(component);
    }

    /// <summary>All objects of the loaded scenes matching a name, or a path from a scene root ("Block_BG/deleteButton").</summary>
    public IEnumerable<Node> FindAll(string nameOrPath, bool includeHidden = false)
    {
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var scene in _scenes.ToArray())
        {
            if (parts.Length > 1)
            {
                // Siblings may share a name (a hidden template and its copies): follow every branch that matches.
                IEnumerable<Node> level = scene.Roots.Where(r => r.Name == parts[0] && !r.IsDestroyed).ToArray();
                foreach (var part in parts.Skip(1))
                    level = level.SelectMany(n => n.Children.Where(c => c.Name == part && !c.IsDestroyed)).ToArray();
                foreach (var n in level)
                {
                    if (includeHidden || n.ActiveInHierarchy)
                        yield return n;
                }
                continue;
            }
            foreach (var n in scene.AllNodes())
            {
                if (n.Name == nameOrPath && (includeHidden || n.ActiveInHierarchy))
                    yield return n;
            }
        }
    }

    /// <summary>The first shown object with this name or path, or null.</summary>
    public Node? Find(string nameOrPath) => FindAll(nameOrPath).FirstOrDefault();

    /// <summary>Every live component of a type in the loaded scenes, in creation order.</summary>
    public IEnumerable<T> ComponentsOf<T>(bool includeHidden = true) where T : class =>
        _components.Where(c => !c.IsDestroyed && (includeHidden || c.IsActiveAndEnabled)).OfType<T>();

    internal IReadOnlyList<Component> AllComponents => _components;

    /// <summary>Copies a node tree (components included) under <paramref name="parent"/>, in the parent's scene.</summary>
    public Node Copy(Node template, Node? parent) => NodeCopier.Copy(this, template, parent ?? template.Parent, parent?.Scene ?? template.Scene);

    internal void DestroyNode(Node node)
    {
        if (node.IsDestroyed)
            return;
        node.MarkStructureIfShown();
        foreach (var n in node.SelfAndDescendants().Reverse().ToArray())
        {
            n.IsDestroyed = true;
            foreach (var c in n.Components)
            {
                if (c.IsDestroyed)
                    continue;
                c.IsDestroyed = true;
                if (c is Behaviour b)
                    Scheduler.Forget(b);
                try
                {
                    c.OnDestroyed();
                }
                catch (Exception e)
                {
                    ReportFailure($"{c.GetType().Name}.OnDestroyed on {n.Path}", e);
                }
                c.RunEndings();
            }
        }
        node.DetachFromParent();
        _components.RemoveAll(c => c.IsDestroyed);
    }

    // ---------------------------------------------------------------- frame

    public void RunFrame(HostInput input, float deltaSeconds, DateTime wallClock)
    {
        Clock.FrameCount++;
        Clock.DeltaTime = deltaSeconds;
        Clock.Time += deltaSeconds;
        Clock.WallClock = wallClock;

        var orientation = input.Orientation
            ?? (input.ScreenWidth > input.ScreenHeight ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait);
        _emulator.Apply(input, deltaSeconds, DevelopmentHost, orientation, Input);
        Services.WebViews.OnFrame(input.Window);
        // Escape pressed while the web view's own window had the keyboard is still the back key.
        if (Services.WebViews.TakeBackKey())
            Input.BackKeyDown = true;

        Dispatcher.RunPending(_postedWorkFailed ??= e => ReportFailure("work posted to the dispatcher", e));

        if (!_started)
        {
            _started = true;
            LoadScene(_options.StartScene);
        }
        ApplySceneRequests();
        RefreshCanvases();

        // A snapshot (reused from frame to frame): what starts or updates may create or destroy objects.
        _frameComponents.Clear();
        _frameComponents.AddRange(_components);
        foreach (var c in _frameComponents)
        {
            if (c is Behaviour { Started: false } b && b.IsActiveAndEnabled)
            {
                b.Started = true;
                Guard(b, b.Start, "Start");
            }
        }

        try
        {
            Events.Process();
        }
        catch (Exception e)
        {
            var control = Events.DeliveringTo;
            ReportFailure(control is null ? "an interface event" : $"a listener of {control.GetType().Name} on {control.Node.Path}", e);
        }

        _frameComponents.Clear();
        _frameComponents.AddRange(_components);
        foreach (var c in _frameComponents)
        {
            if (c is Behaviour { Started: true } b && b.IsActiveAndEnabled)
                Guard(b, b.Update, "Update");
        }

        Scheduler.RunDue();
    }

    /// <summary>Draws the frame onto the host's own surface (the whole frame).</summary>
    public void Render(SKCanvas canvas, int width, int height)
    {
        RefreshCanvases();
        _renderer.Render(canvas, width, height);
        // A surface that keeps its pixels has not seen the changes drawn here.
        _renderer.ForgetRetained();
        Drawn();
    }

    /// <summary>Draws the frame onto a surface that keeps its pixels: only what changed since the frame last drawn there.</summary>
    public void Render(SKCanvas canvas, int width, int height, object target)
    {
        RefreshCanvases();
        _renderer.RenderRetained(canvas, width, height, target, _wholeFrame);
        Drawn();
    }

    DeviceOrientation? IFrameDriver.TakeOrientationRequest() => Screen.TakeRequest();

    // ---------------------------------------------------------------- change marks

    private readonly List<Node> _markedNodes = new();
    private readonly List<Component> _markedComponents = new();
    private bool _redraw = true;
    private bool _wholeFrame = true;
    private (int W, int H) _drawnScreen = (-1, -1);

    private int _pruneMarksAt = 1024;

    /// <summary>The nodes marked since the last frame drawn (each once), for clearing.</summary>
    internal void NoteMarked(Node node)
    {
        _markedNodes.Add(node);
        PruneMarks();
    }

    internal void NoteMarked(Component component)
    {
        _markedComponents.Add(component);
        PruneMarks();
    }

    /// <summary>A host that runs frames without drawing them keeps the marks: those of destroyed objects are let go.</summary>
    private void PruneMarks()
    {
        if (_markedNodes.Count + _markedComponents.Count <= _pruneMarksAt)
            return;
        _markedNodes.RemoveAll(n => n.IsDestroyed);
        _markedComponents.RemoveAll(c => c.IsDestroyed);
        _pruneMarksAt = Math.Max(1024, 2 * (_markedNodes.Count + _markedComponents.Count));
    }

    /// <summary>A mark reached a root: the next frame must be drawn.</summary>
    internal void RequestRedraw() => _redraw = true;

    /// <summary>Whether anything shown was marked since the last frame drawn.</summary>
    internal bool RedrawMarked => _redraw;

    /// <summary>What is drawn, or in which order, changed: the next frame is drawn whole.</summary>
    internal void MarkStructure()
    {
        _redraw = true;
        _wholeFrame = true;
    }

    /// <summary>After drawing: the marks are spent.</summary>
    private void Drawn()
    {
        foreach (var n in _markedNodes)
            n.ClearMarks();
        foreach (var c in _markedComponents)
            c.ChangedSinceDrawn = false;
        _markedNodes.Clear();
        _markedComponents.Clear();
        _redraw = false;
        _wholeFrame = false;
        _drawnScreen = (Input.ScreenWidth, Input.ScreenHeight);
    }

    /// <summary>
    /// Whether the frame just run would draw differently from the frame drawn last: something was
    /// marked as changed since, or the app's screen changed size (a host whose own picture was
    /// resized redraws on its own account).
    /// </summary>
    public bool NeedsDraw(int width, int height) => _redraw || _drawnScreen != (Input.ScreenWidth, Input.ScreenHeight);

    /// <summary>
    /// The screen follows the window into landscape only while the app allows the turn;
    /// otherwise it stays portrait, upright, or turned when the scene's layout is made for it.
    /// </summary>
    TurnedWindowView IFrameDriver.WindowView =>
        !Screen.KeepsPortrait || Screen.AutoRotateToLandscapeLeft ? TurnedWindowView.ScreenTurns
        : Screen.SidewaysLayout ? TurnedWindowView.PortraitSideways
        : TurnedWindowView.PortraitUpright;

    void IFrameDriver.WaitForBackgroundResults(TimeSpan limit) => Dispatcher.WaitForExpected(limit);

    /// <summary>Renders the current frame onto a new raster image (screenshots, reading the last rendering).</summary>
    public SKImage Snapshot()
    {
        var info = new SKImageInfo(Math.Max(1, Input.ScreenWidth), Math.Max(1, Input.ScreenHeight), SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        // Not the host's picture: what the host last showed stays as it was.
        RefreshCanvases();
        _renderer.Render(surface.Canvas, info.Width, info.Height);
        return surface.Snapshot();
    }

    internal SceneRenderer Renderer => _renderer;

    private SKSurface? _offscreen;

    /// <summary>
    /// The frame buffer that render-once cameras without a target texture draw into, the size of
    /// the screen; what a read of "the last rendering" reads. Kept between renders, as a frame
    /// buffer is: each camera clears only as its clear setting says.
    /// </summary>
    internal SKSurface OffscreenFrame
    {
        get
        {
            var w = Math.Max(1, Input.ScreenWidth);
            var h = Math.Max(1, Input.ScreenHeight);
            if (_offscreen is null || _offscreenSize != (w, h))
            {
                _offscreen?.Dispose();
                _offscreen = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
                _offscreen.Canvas.Clear(SKColors.Transparent);
                _offscreenSize = (w, h);
            }
            return _offscreen;
        }
    }

    private (int W, int H) _offscreenSize;

    /// <summary>The frame in which a camera last rendered once into the frame buffer.</summary>
    internal long OffscreenRenderedInFrame { get; set; } = -1;

    /// <summary>
    /// The last rendering: within the frame in which a render-once camera drew into the frame
    /// buffer, that drawing; in any later frame, the frame as it stands, drawn now. It never
    /// depends on whether the host drew a frame (the window skips unchanged frames, a headless
    /// host draws only for screenshots), so both hosts give the same pixels to every read.
    /// </summary>
    public SKImage LastRendering() => OffscreenRenderedInFrame == Clock.FrameCount ? OffscreenFrame.Snapshot() : Snapshot();

    private void RefreshCanvases()
    {
        foreach (var c in _components)
        {
            if (c is not Canvas canvas || canvas.IsDestroyed)
                continue;
            if (canvas.IsNested)
                canvas.TakePlaceInParent();
            else
                canvas.FitScreen(Input.ScreenWidth, Input.ScreenHeight);
        }
        foreach (var c in _components)
        {
            if (c is PixelUnits { IsDestroyed: false } pixels)
                pixels.Apply();
        }
    }

    private void Guard(Behaviour b, Action step, string phase)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            // One failing behaviour must not stop the app: log it and go on, as the phone runtime does.
            ReportFailure($"{b.GetType().Name}.{phase} on {b.Node.Path}", e);
        }
    }

    // ---------------------------------------------------------------- log

    public void LogInfo(string category, string message) => Write(category, LogLevel.Information, message);

    public void LogWarning(string category, string message) => Write(category, LogLevel.Warning, message);

    public void LogError(string category, string message) => Write(category, LogLevel.Error, message);

    private void Write(string category, LogLevel level, string message)
    {
        if (!_loggers.TryGetValue(category, out var logger))
            _loggers[category] = logger = Services.LoggerFactory.CreateLogger(category);
        logger.Log(level, "{Message}", message);
    }
}
