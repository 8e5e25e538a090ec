/*
 * Checks when scene loads and unloads take effect, and what they do to the objects in those
 * scenes. A test builds a world of four one-probe scenes, steps the host once so that A loads in
 * frame 1, then makes requests between steps or from inside an update. Requests are queued and
 * applied at the next step, so a test must step the host before it looks at the result. Evidence
 * comes from the scene events, the world's scene names and log lines, and the call list that the
 * probes share.
 */
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;

namespace Yokogao.Platform.Tests.Core;

public sealed class SceneLoadingTests
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// The root node is named after its scene, such as "BRoot", so FindAll can tell whether that
    /// scene's objects exist. The probes share one list, which makes the order of calls across
    /// scenes visible.
    /// </summary>
    private TestScene Scene(string name) => new(name, s => s.CreateNode(name + "Root").Add(new Probe(name, _calls)));

    private TestWorld World() => new([Scene("A"), Scene("B"), Scene("C"), Scene("D")]);

    [Fact]
    public void Loads_are_applied_between_frames_in_request_order_and_their_objects_start_that_frame()
    {
        using var world = World();
        var loaded = new List<string>();
        world.Runtime.SceneLoaded += (scene, mode) => loaded.Add($"{world.Runtime.Clock.FrameCount} {scene.Name} {mode}");
        world.Host.Step();

        world.Runtime.LoadScene("C", SceneLoadMode.Additive);
        world.Runtime.LoadScene("B", SceneLoadMode.Additive);
        // The request is only queued here. C becomes loaded inside the next step, so the scene
        // list still holds just A.
        Assert.False(world.Runtime.IsSceneLoaded("C"));
        Assert.Equal(["A"], world.SceneNames);
        world.Host.Step();

        Assert.Equal(["A", "C", "B"], world.SceneNames);
        Assert.Equal(["1 A Single", "2 C Additive", "2 B Additive"], loaded);
        // In frame 2 both new probes start before A updates. Starts follow request order (C, B)
        // and updates follow scene order (A, C, B).
        Assert.Equal(["1 A.Start", "1 A.Update", "2 C.Start", "2 B.Start", "2 A.Update", "2 C.Update", "2 B.Update"], _calls);
    }

    [Fact]
    public void A_load_requested_during_an_update_waits_for_the_next_frame()
    {
        using var world = World();
        world.Host.Step();
        world.Runtime.GetScene("A")!.RootNodes[0].GetComponent<Probe>()!.OnUpdate = p =>
        {
            // The hook runs in each later update, so without this check B would be requested again
            // in frame 3 and after.
            if (p.Clock.FrameCount == 2)
                p.Runtime.LoadScene("B", SceneLoadMode.Additive);
        };

        // This is frame 2, where the hook makes the request. B must still be absent when it ends,
        // and loads and starts in frame 3.
        world.Host.Step();
        Assert.Equal(["A"], world.SceneNames);
        world.Host.Step();
        Assert.Equal(["A", "B"], world.SceneNames);
        Assert.Contains("3 B.Start", _calls);
    }

    [Fact]
    public void A_scene_loaded_handler_may_unregister_itself_while_called_and_runs_once()
    {
        using var world = World();
        var once = new List<string>();
        var every = new List<string>();
        // Declared apart from its lambda because the lambda names the variable to remove itself,
        // which C# allows only once it has been assigned.
        Action<Scene, SceneLoadMode>? handler = null;
        handler = (scene, _) =>
        {
            once.Add(scene.Name);
            world.Runtime.SceneLoaded -= handler;
        };
        world.Runtime.SceneLoaded += handler;
        world.Runtime.SceneLoaded += (scene, _) => every.Add(scene.Name);

        world.Host.Step();
        world.Runtime.LoadScene("B", SceneLoadMode.Additive);
        world.Runtime.LoadScene("C", SceneLoadMode.Additive);
        world.Host.Step();

        // The first handler left during A's load, so B and C pass it by. The second must miss none
        // of the three, even though the list of handlers changed while the event was being raised.
        Assert.Equal(["A"], once);
        Assert.Equal(["A", "B", "C"], every);
    }

    [Fact]
    public void A_single_load_unloads_every_scene_additive_ones_included()
    {
        using var world = World();
        var unloaded = new List<string>();
        world.Runtime.SceneUnloaded += s => unloaded.Add(s.Name);
        world.Host.Step();
        world.Runtime.LoadScene("B", SceneLoadMode.Additive);
        world.Runtime.LoadScene("C", SceneLoadMode.Additive);
        world.Host.Step();
        // Copied before the unload because the runtime's list will hold only D afterwards, and the
        // old Scene objects are needed to check IsLoaded.
        var before = world.Runtime.Scenes.ToArray();

        world.Runtime.LoadScene("D");
        world.Host.Step();

        Assert.Equal(["D"], world.SceneNames);
        Assert.Equal(["A", "B", "C"], unloaded);
        Assert.All(before, s => Assert.False(s.IsLoaded));
        // The slice drops the frame number, so "3 A.Destroyed" becomes "A.Destroyed" and only the
        // order of destruction is compared.
        Assert.Equal(["A.Destroyed", "B.Destroyed", "C.Destroyed"], _calls.Where(c => c.EndsWith(".Destroyed", StringComparison.Ordinal)).Select(c => c[(c.IndexOf(' ') + 1)..]));
        Assert.Single(world.Runtime.ComponentsOf<Probe>());
        Assert.Empty(world.Runtime.FindAll("BRoot", includeHidden: true));
    }

    [Fact]
    public void Unload_by_name_removes_only_that_scene_and_its_behaviours_stop()
    {
        using var world = World();
        world.Host.Step();
        world.Runtime.LoadScene("B", SceneLoadMode.Additive);
        world.Runtime.LoadScene("C", SceneLoadMode.Additive);
        world.Host.Step();

        world.Runtime.UnloadScene("B");
        world.Host.Step();

        Assert.Equal(["A", "C"], world.SceneNames);
        Assert.Empty(world.Runtime.FindAll("BRoot", includeHidden: true));
        Assert.Single(world.Runtime.FindAll("CRoot"));
        // Counted after the step that applied the unload. The extra step that follows must leave
        // the count as it is.
        var bUpdates = _calls.Count(c => c.EndsWith("B.Update", StringComparison.Ordinal));
        world.Host.Step();
        Assert.Equal(bUpdates, _calls.Count(c => c.EndsWith("B.Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_is_logged_and_changes_nothing()
    {
        using var world = World();
        world.Host.Step();

        world.Runtime.UnloadScene("B");
        world.Host.Step();

        Assert.Equal(["A"], world.SceneNames);
        Assert.Contains(world.LogLines, l => l.Contains("\"B\"", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_changes_nothing()
    {
        using var world = World();
        var loaded = 0;
        world.Runtime.SceneLoaded += (_, _) => loaded++;
        world.Host.Step();

        world.Runtime.LoadScene("Nowhere");
        // An unknown name is turned down at the request itself and never enters the queue, so the
        // later steps have nothing to apply.
        Assert.False(world.Runtime.HasPendingSceneRequests);
        world.Host.Step(2);

        Assert.Equal(["A"], world.SceneNames);
        // The one load counted is A's own in frame 1, since the handler was registered before the
        // first step.
        Assert.Equal(1, loaded);
        Assert.Contains(world.LogLines, l => l.Contains("ERROR", StringComparison.OrdinalIgnoreCase) && l.Contains("Nowhere", StringComparison.Ordinal));
        // A load without a mode normally replaces the loaded scenes. A must survive here because
        // the request was turned down before any unloading.
        Assert.Equal(0, _calls.Count(c => c.EndsWith("Destroyed", StringComparison.Ordinal)));
    }
}
