using Yokogao.Platform.Core;

namespace Yokogao.App.Capture;

/// <summary>
/// A one-shot listener for the next scene loaded over a controller (the back dialog, the help
/// page), which hands that scene what it needs. Arming again replaces the earlier listener, so
/// a second press before the scene came never wires it twice.
/// </summary>
internal sealed class SceneHandOver
{
    private readonly Action<Scene, SceneLoadMode> _onLoaded;
    private Runtime? _runtime;

    public SceneHandOver(Action<Scene, SceneLoadMode> onLoaded) => _onLoaded = onLoaded;

    public void Arm(Runtime runtime)
    {
        Disarm();
        // Keeps the runtime it registered on, so disarming works however the controller's scene stands.
        _runtime = runtime;
        _runtime.SceneLoaded += OnLoaded;
    }

    public void Disarm()
    {
        if (_runtime is not null)
            _runtime.SceneLoaded -= OnLoaded;
        _runtime = null;
    }

    private void OnLoaded(Scene scene, SceneLoadMode mode)
    {
        Disarm();
        _onLoaded(scene, mode);
    }
}
