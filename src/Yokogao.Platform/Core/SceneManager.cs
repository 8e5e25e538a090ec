/*
 * Keeps one queue of scene requests: Load and Unload only append to it, and the list of scenes
 * changes when ApplyRequests drains it. A load in Single mode first destroys the scenes present;
 * either mode then adds the new scene, builds it, lays it out and calls the Loaded handlers.
 * Exceptions from building and from those handlers go to the runtime's failure report, and the
 * queue carries on.
 */
namespace Yokogao.Platform.Core;

/// <summary>
/// The loaded scenes and the loads and unloads asked for, applied between frames in request order
/// (see <see cref="Runtime.LoadScene"/>).
/// </summary>
internal sealed class SceneManager(Runtime runtime, SceneRegistry registry, Action layout)
{
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneRequest> _requests = new();
    /// <summary>
    /// Not reset by a Single load: after scenes 0 and 1, the scene replacing them gets 2.
    /// </summary>
    private long _sequence;

    public IReadOnlyList<Scene> Scenes => _scenes;

    public bool HasPendingRequests => _requests.Count > 0;

    /// <summary>Called with each scene once it is loaded; handlers may unregister themselves while called.</summary>
    public event Action<Scene, SceneLoadMode>? Loaded;

    public event Action<Scene>? Unloaded;

    public void Load(string name, SceneLoadMode mode)
    {
        if (!registry.TryGet(name, out _))
        {
            runtime.LogError("Scenes", $"There is no scene named \"{name}\"; the current scene stays.");
            return;
        }
        _requests.Add(new SceneRequest(name, mode, Unload: false));
    }

    /// <summary>
    /// The name is checked only when applied, since a load queued earlier may still bring the scene
    /// in.
    /// </summary>
    public void Unload(string name) => _requests.Add(new SceneRequest(name, SceneLoadMode.Additive, Unload: true));

    /// <summary>
    /// The same name can be loaded twice additively; the newest wins, so an unload removes that one
    /// first.
    /// </summary>
    public Scene? Get(string name) => _scenes.LastOrDefault(s => s.Name == name);

    public bool IsLoaded(string name) => _scenes.Any(s => s.Name == name);

    private sealed record SceneRequest(string Name, SceneLoadMode Mode, bool Unload);

    public void ApplyRequests()
    {
        while (_requests.Count > 0)
        {
            var request = _requests[0];
            // Removed before it is applied, so a nested call goes on with the next request. With A
            // and B queued, a handler of A that loads C gives A, B, C within this call.
            _requests.RemoveAt(0);
            if (request.Unload)
            {
                var scene = Get(request.Name);
                if (scene is null)
                    runtime.LogWarning("Scenes", $"Scene \"{request.Name}\" is not loaded; nothing to unload.");
                else
                    Destroy(scene);
                continue;
            }
            if (!registry.TryGet(request.Name, out var description))
                continue;
            if (request.Mode == SceneLoadMode.Single)
            {
                foreach (var s in _scenes.ToArray())
                    Destroy(s);
                // Reset before Build, so the new scene can set it.
                runtime.Screen.SidewaysLayout = false;
            }
            runtime.MarkStructure();
            var loaded = new Scene(request.Name, runtime, request.Mode, _sequence++);
            _scenes.Add(loaded);
            try
            {
                description.Build(loaded);
            }
            catch (Exception e)
            {
                // A scene whose build threw stays in the list with whatever it had created, and
                // its handlers still run.
                runtime.ReportFailure($"building scene \"{request.Name}\"", e);
            }
            layout();
            runtime.LogInfo("Scenes", $"shown \"{request.Name}\" ({(request.Mode == SceneLoadMode.Single ? "single" : "additive")})");
            foreach (var handler in Loaded?.GetInvocationList() ?? [])
            {
                try
                {
                    ((Action<Scene, SceneLoadMode>)handler)(loaded, request.Mode);
                }
                catch (Exception e)
                {
                    runtime.ReportFailure($"a scene-loaded handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) for \"{request.Name}\"", e);
                }
            }
        }
    }

    private void Destroy(Scene scene)
    {
        runtime.MarkStructure();
        foreach (var root in scene.Roots.ToArray())
            runtime.DestroyNode(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        Unloaded?.Invoke(scene);
    }
}
