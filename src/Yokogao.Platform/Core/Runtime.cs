using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Yokogao.Platform.Core;

/// <summary>
/// The frame loop and everything it owns: scenes, objects, behaviours, delayed calls, routines,
/// input and change marks. A host calls <see cref="RunFrame"/> then <see cref="Render"/> once per frame.
/// One frame: input snapshot → work posted from other threads → pending scene loads and unloads (with their events) → starts →
/// interface events and updates in creation order → due delayed calls and routines → the layers' end of frame
/// (drawn sprites not shown for a while let their pixels go).
/// What a frame does in the layers above the core (touch emulation, the interface's events, drawing)
/// comes from the services it is given (<see cref="RuntimeServices.CreateStages"/>); those layers
/// reach their own parts of a runtime through <see cref="Part{T}"/>.
/// </summary>
public sealed class Runtime : IFrameDriver
{
    private readonly RuntimeOptions _options;
    private readonly List<Component> _components = new();
    private readonly List<Component> _frameComponents = new();
    private Action<Exception>? _postedWorkFailed;
    private readonly Dictionary<string, ILogger> _loggers = new();
    private readonly Dictionary<Type, object> _parts = new();
    private readonly SceneManager _scenes;
    private readonly FailureReporter _failures;
    private readonly IFrameStages _stages;
    private long _componentSequence;
    private bool _started;

    public Runtime(SceneRegistry registry, RuntimeServices services, RuntimeOptions options)
    {
        _options = options;
        BaseServices = services;
        _failures = new FailureReporter(Clock, message => LogError("Runtime", message));
        Scheduler = new Scheduler(Clock, ReportFailure);
        DevelopmentHost = options.DevelopmentHost;
        _scenes = new SceneManager(this, registry, RefreshCanvases);
        _stages = services.CreateStages(this);
    }

    /// <summary>The services this runtime was made with (the platform's, seen from the core).</summary>
    internal RuntimeServices BaseServices { get; }

    /// <summary>A part of this runtime that a layer above the core attached (its event system, its painter).</summary>
    internal T Part<T>() where T : class => (T)_parts[typeof(T)];

    internal void Attach<T>(T part) where T : class => _parts.Add(typeof(T), part);

    public FrameClock Clock { get; } = new();

    public Scheduler Scheduler { get; }

    /// <summary>Work posted from any thread runs at the start of the next frame, here, in order.</summary>
    public FrameDispatcher Dispatcher => BaseServices.Dispatcher;

    public InputState Input { get; } = new();

    public ScreenSettings Screen { get; } = new();

    /// <summary>Report the development host (pointer paths) instead of a touch device.</summary>
    public bool DevelopmentHost { get; set; }

    public bool ExitRequested { get; private set; }

    public IReadOnlyList<Scene> Scenes => _scenes.Scenes;

    /// <summary>Called with each scene once it is loaded; handlers may unregister themselves while called.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded
    {
        add => _scenes.Loaded += value;
        remove => _scenes.Loaded -= value;
    }

    public event Action<Scene>? SceneUnloaded
    {
        add => _scenes.Unloaded += value;
        remove => _scenes.Unloaded -= value;
    }

    /// <summary>
    /// Raised on the frame thread, after the failure is logged, whenever something the frame loop
    /// ran threw (a behaviour, a listener, a delayed call, a routine, posted work). The app goes
    /// on; test harnesses use this to fail the test that caused it.
    /// </summary>
    public event Action<RuntimeFailure>? Failed
    {
        add => _failures.Failed += value;
        remove => _failures.Failed -= value;
    }

    /// <summary>A recurring failure is logged in full once, then as one line with a count at most this often.</summary>
    public const double RepeatedFailureLogSeconds = FailureReporter.RepeatedLogSeconds;

    /// <summary>Logs a failure of something the frame loop ran and tells <see cref="Failed"/> (see <see cref="FailureReporter"/>).</summary>
    internal void ReportFailure(string source, Exception e) => _failures.Report(source, e);

    public void RequestExit() => ExitRequested = true;

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads a scene between frames, in request order. An unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) => _scenes.Load(name, mode);

    /// <summary>Unloads a loaded scene by name between frames.</summary>
    public void UnloadScene(string name) => _scenes.Unload(name);

    /// <summary>Applies pending scene loads at once (used by a script's direct load and by tests).</summary>
    public void ApplySceneRequestsNow() => _scenes.ApplyRequests();

    public Scene? GetScene(string name) => _scenes.Get(name);

    public bool IsSceneLoaded(string name) => _scenes.IsLoaded(name);

    public bool HasPendingSceneRequests => _scenes.HasPendingRequests;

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
        foreach (var scene in _scenes.Scenes.ToArray())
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

    // The list itself: walked every frame, and a foreach over it as an interface would allocate its enumerator.
    internal List<Component> AllComponents => _components;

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
        _stages.TakeInput(input, deltaSeconds, orientation);

        Dispatcher.RunPending(_postedWorkFailed ??= e => ReportFailure("work posted to the dispatcher", e));

        if (!_started)
        {
            _started = true;
            LoadScene(_options.StartScene);
        }
        _scenes.ApplyRequests();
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
            _stages.DeliverEvents();
        }
        catch (Exception e)
        {
            var control = _stages.DeliveringTo;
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
        _stages.EndFrame();
    }

    /// <summary>Draws the frame onto the host's own surface (the whole frame).</summary>
    public void Render(SKCanvas canvas, int width, int height)
    {
        RefreshCanvases();
        _stages.Render(canvas, width, height);
        Drawn();
    }

    /// <summary>Draws the frame onto a surface that keeps its pixels: only what changed since the frame last drawn there.</summary>
    public void Render(SKCanvas canvas, int width, int height, object target)
    {
        RefreshCanvases();
        _stages.RenderRetained(canvas, width, height, target, _marks.WholeFrame);
        Drawn();
    }

    DeviceOrientation? IFrameDriver.TakeOrientationRequest() => Screen.TakeRequest();

    // ---------------------------------------------------------------- change marks

    private readonly ChangeMarks _marks = new();

    /// <summary>The nodes marked since the last frame drawn (each once), for clearing.</summary>
    internal void NoteMarked(Node node) => _marks.Note(node);

    internal void NoteMarked(Component component) => _marks.Note(component);

    /// <summary>A mark reached a root: the next frame must be drawn.</summary>
    internal void RequestRedraw() => _marks.RequestRedraw();

    /// <summary>Whether anything shown was marked since the last frame drawn.</summary>
    internal bool RedrawMarked => _marks.Redraw;

    /// <summary>What is drawn, or in which order, changed: the next frame is drawn whole.</summary>
    internal void MarkStructure() => _marks.MarkStructure();

    /// <summary>After drawing: the marks are spent.</summary>
    private void Drawn() => _marks.Spend(Input.ScreenWidth, Input.ScreenHeight);

    /// <summary>
    /// Whether the frame just run would draw differently from the frame drawn last: something was
    /// marked as changed since, or the app's screen changed size (a host whose own picture was
    /// resized redraws on its own account).
    /// </summary>
    public bool NeedsDraw(int width, int height) => _marks.NeedsDraw(Input.ScreenWidth, Input.ScreenHeight);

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
        // Not the host's picture: what the host last showed stays as it was.
        RefreshCanvases();
        return _stages.Snapshot();
    }

    /// <summary>
    /// The last rendering: within the frame in which a render-once camera drew into the frame
    /// buffer, that drawing; in any later frame, the frame as it stands, drawn now. It never
    /// depends on whether the host drew a frame (the window skips unchanged frames, a headless
    /// host draws only for screenshots), so both hosts give the same pixels to every read.
    /// </summary>
    public SKImage LastRendering() => _stages.LastRendering();

    /// <summary>Canvases take their place on the screen or in their parent, pixel units apply.</summary>
    private void RefreshCanvases() => _stages.Layout();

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
            _loggers[category] = logger = BaseServices.LoggerFactory.CreateLogger(category);
        logger.Log(level, "{Message}", message);
    }
}
