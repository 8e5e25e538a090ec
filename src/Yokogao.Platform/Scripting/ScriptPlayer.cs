using System.Globalization;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Scripting;

/// <summary>
/// Plays a script against the headless host: input steps run frames, the other steps act between
/// frames. Writes <c>scene-loaded</c>, <c>scene-unloaded</c>, <c>call</c>, <c>inspect</c>,
/// <c>setting</c>, <c>open</c> and <c>web-view</c> lines as they happen and a <c>frame N t=SECONDS</c> line as each
/// step ends. Stops at the first step that cannot be played with a <see cref="ScriptException"/>.
/// </summary>
public sealed class ScriptPlayer : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Runtime _runtime;
    private readonly ScriptPlayerOptions _options;
    private readonly ScriptTargets _targets;

    /// <summary>Listens from now on, so create the player before the first frame to see the first scene load.</summary>
    public ScriptPlayer(HeadlessHost host, Runtime runtime, ScriptPlayerOptions options)
    {
        _host = host;
        _runtime = runtime;
        _options = options;
        _targets = new ScriptTargets(runtime);
        runtime.SceneLoaded += OnSceneLoaded;
        runtime.SceneUnloaded += OnSceneUnloaded;
        runtime.Services.Opener.AddressOpened += OnAddressOpened;
        runtime.Services.WebViews.Activity += Log;
    }

    /// <summary>Plays every step; before the first frame it runs one, so the script starts on the first scene.</summary>
    public void Play(Script script)
    {
        if (_host.Frame == 0)
            _host.Step();
        foreach (var step in script.Steps)
        {
            try
            {
                Run(step);
            }
            catch (Exception e) when (e is not ScriptException)
            {
                throw new ScriptException($"{step.Where}: {e.GetType().Name}: {e.Message}", e);
            }
            Log(string.Create(CultureInfo.InvariantCulture, $"frame {_host.Frame} t={_host.Time:0.000}"));
        }
    }

    private void Run(ScriptStep step)
    {
        switch (step)
        {
            case WaitStep s:
                _host.Run(s.Seconds);
                break;
            case TapStep s:
                _host.Tap(s.Point.X, s.Point.Y);
                break;
            case DragStep s:
                _host.Drag(s.From, s.To, s.Seconds);
                break;
            case PinchStep s:
                _host.Pinch(s.Centre, s.From, s.To, s.Seconds);
                break;
            case WheelStep s:
                _host.Wheel(s.Point.X, s.Point.Y, s.Notches);
                break;
            case PressStep s:
                var pressed = Button(s, s.Target);
                if (Reaches(s, s.Target, pressed))
                    pressed.Click();
                break;
            case HoldStep s:
                var held = Button(s, s.Target);
                var reached = Reaches(s, s.Target, held);
                if (reached)
                    held.Press();
                _host.Run(s.Seconds);
                if (reached)
                    held.Unpress();
                break;
            case TypeStep s:
                Type(s);
                break;
            case KeyStep s:
                // A key is taken by the next frame's input snapshot; a held one is let go after its time.
                if (s.Seconds is { } seconds)
                {
                    _host.HoldKey(s.Key, s.Ctrl, s.Shift);
                    _host.Run(seconds);
                    _host.ReleaseKey(s.Key);
                }
                else
                {
                    _host.PressKey(s.Key, s.Ctrl, s.Shift);
                }
                _host.Step();
                break;
            case OrientationStep s:
                // One frame, so the scenes lay themselves out for the turned screen.
                _host.Turn(s.Orientation);
                _host.Step();
                break;
            case CameraStep s:
                var photo = Path.GetFullPath(s.Photo);
                if (!File.Exists(photo))
                    throw new ScriptException($"{s.Where}: there is no photo at {photo}");
                _runtime.Services.CameraPhoto = photo;
                break;
            case CallStep s:
                Log($"call {s.Operation.Text} -> {_targets.Call(s, s.Operation, s.Args)}");
                break;
            case InspectStep s:
                Log($"inspect {s.Member.Text} = {_targets.Inspect(s, s.Member)}");
                break;
            case SetStep s:
                _runtime.Services.Settings.SetString(s.Key, s.Value);
                break;
            case GetStep s:
                Log(Setting(s.Key));
                break;
            case LoadStep s:
                _runtime.LoadScene(s.Scene);
                _runtime.ApplySceneRequestsNow();
                if (!_runtime.IsSceneLoaded(s.Scene))
                    throw new ScriptException($"{s.Where}: there is no scene \"{s.Scene}\"");
                break;
            case ScreenshotStep s:
                _host.SaveScreenshot(OutPath(s.File));
                break;
            case DumpStep s:
                var path = OutPath(s.File);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, SceneDump.Write(_runtime));
                break;
            default:
                throw new ScriptException($"{step.Where}: this step kind cannot be played");
        }
    }

    private Button Button(ScriptStep step, string name)
    {
        var node = _targets.Object(step, name);
        return node.GetComponent<Button>() ?? throw new ScriptException($"{step.Where}: \"{name}\" is not a control that can be pressed");
    }

    /// <summary>
    /// A control is pressed, held or typed into only if a tap at its centre would reach it, as a
    /// person's finger would; anything else (a dialog, a fade or another control over it, a place
    /// off the screen, no graphic that takes touches) stops the script naming it. A control that
    /// is reached but not interactable ignores the step, as it ignores a tap: false.
    /// </summary>
    private bool Reaches(ScriptStep step, string name, Component control)
    {
        var centre = UiGeometry.ScreenRect(control.Node).Center;
        var (w, h) = (_runtime.Input.ScreenWidth, _runtime.Input.ScreenHeight);
        var at = FormattableString.Invariant($"({centre.X:0}, {h - centre.Y:0})");
        if (centre.X < 0 || centre.Y < 0 || centre.X >= w || centre.Y >= h)
            throw new ScriptException($"{step.Where}: \"{name}\" is off the screen (its centre is at {at})");
        var reached = _runtime.Events.ControlAt(centre, out var hit);
        if (ReferenceEquals(reached, control))
            return true;
        if (hit is null)
            throw new ScriptException($"{step.Where}: a tap at the centre of \"{name}\" {at} reaches nothing: it has no graphic that takes touches");
        if (reached is null && (hit == control.Node || hit.IsDescendantOf(control.Node)))
            return false;
        throw new ScriptException($"{step.Where}: \"{name}\" is covered at its centre {at} by \"{hit.Path}\" of scene \"{hit.Scene.Name}\"");
    }

    /// <summary>As typing would: focus, the text, then the end of editing so its listeners run.</summary>
    private void Type(TypeStep step)
    {
        var node = _targets.Object(step, step.Target);
        var field = node.GetComponent<InputField>() ?? throw new ScriptException($"{step.Where}: \"{step.Target}\" is not a text field");
        if (!Reaches(step, step.Target, field))
            return;
        field.Focus();
        field.Text = step.Text;
        field.EndEdit();
    }

    private string Setting(string key)
    {
        var settings = _runtime.Services.Settings;
        if (!settings.HasKey(key))
            return $"setting {key} absent";
        // A key holds a string or an integer; a string read of an integer key gives the default.
        var absent = "\0" + Guid.NewGuid().ToString("N");
        var text = settings.GetString(key, absent);
        var value = text == absent ? settings.GetInt(key).ToString(CultureInfo.InvariantCulture) : ScriptValues.OneLine(text);
        return $"setting {key} = {value}";
    }

    private string OutPath(string file) => Path.GetFullPath(Path.Combine(_options.OutDirectory, file));

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode) =>
        Log($"scene-loaded {scene.Name} {(mode == SceneLoadMode.Single ? "single" : "additive")}");

    private void OnSceneUnloaded(Scene scene) => Log($"scene-unloaded {scene.Name}");

    private void OnAddressOpened(string address) => Log($"open {address}");

    private void Log(string line) => _options.Log(line);

    public void Dispose()
    {
        _runtime.SceneLoaded -= OnSceneLoaded;
        _runtime.SceneUnloaded -= OnSceneUnloaded;
        _runtime.Services.Opener.AddressOpened -= OnAddressOpened;
        _runtime.Services.WebViews.Activity -= Log;
    }
}
