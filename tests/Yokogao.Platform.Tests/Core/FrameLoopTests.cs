/*
 * Checks the order and the robustness of the frame loop: starts, updates, showing and hiding,
 * destruction, caught exceptions and the clock. Most tests put `Probe` behaviours in a scene, step
 * the headless host by a known number of frames and compare the shared call list, whose entries
 * begin with the frame number. Tests that throw on purpose call `ExpectFailures` before stepping,
 * since an unexpected exception in the loop fails the test at that frame.
 */
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;

namespace Yokogao.Platform.Tests.Core;

public sealed class FrameLoopTests
{
    [Fact]
    public void Starts_run_once_before_any_update_of_the_frame_and_updates_follow_creation_order()
    {
        var calls = new List<string>();
        using var world = new TestWorld(scene =>
        {
            // Created out of tree order: creation order, not place in the tree, decides.
            var b = scene.CreateNode("B");
            var a = scene.CreateNode("A");
            b.Add(new Probe("B", calls));
            a.Add(new Probe("A", calls));
        });

        world.Host.Step(2);

        // Both starts come before either update, so an update in frame 1 can rely on what other
        // behaviours set up in their starts.
        Assert.Equal(["1 B.Start", "1 A.Start", "1 B.Update", "1 A.Update", "2 B.Update", "2 A.Update"], calls);
    }

    [Fact]
    public void A_behaviour_added_during_an_update_starts_and_updates_from_the_next_frame()
    {
        var calls = new List<string>();
        using var world = new TestWorld(scene =>
        {
            var maker = scene.CreateNode("Maker").Add(new Probe("Maker", calls));
            maker.OnUpdate = p =>
            {
                // The guard limits creation to frame 1. Late misses the updates of that frame, and
                // in frame 2 its start comes ahead of Maker's update.
                if (p.Clock.FrameCount == 1)
                    p.Node.Scene.CreateNode("Late").Add(new Probe("Late", calls));
            };
        });

        world.Host.Step(2);

        Assert.Equal(["1 Maker.Start", "1 Maker.Update", "2 Late.Start", "2 Maker.Update", "2 Late.Update"], calls);
    }

    [Fact]
    public void A_hidden_object_neither_starts_nor_updates_until_shown_and_starts_only_once()
    {
        var calls = new List<string>();
        Probe? probe = null;
        using var world = new TestWorld(scene =>
        {
            var parent = scene.CreateNode("Parent");
            parent.SetActive(false);
            probe = scene.CreateNode("Child", parent).Add(new Probe("P", calls));
        });

        world.Host.Step(3);
        Assert.Empty(calls);

        // Only the parent is switched; the child follows because what counts is being active
        // through the whole hierarchy.
        probe!.Node.Parent!.SetActive(true);
        world.Host.Step();
        probe.Node.Parent!.SetActive(false);
        world.Host.Step(2);
        probe.Node.Parent!.SetActive(true);
        world.Host.Step();

        // Frames 1 to 3 are hidden, frame 4 starts and updates, 5 and 6 are hidden again, and
        // frame 7 updates without a second start.
        Assert.Equal(["4 P.Start", "4 P.Update", "7 P.Update"], calls);
    }

    [Fact]
    public void Destroying_calls_OnDestroyed_once_per_component_and_the_behaviours_stop()
    {
        var calls = new List<string>();
        Probe? parent = null, child = null, later = null;
        using var world = new TestWorld(scene =>
        {
            parent = scene.CreateNode("Parent").Add(new Probe("Parent", calls));
            child = scene.CreateNode("Child", parent.Node).Add(new Probe("Child", calls));
            // Destroyed by an earlier behaviour in the same frame: it must not update in that frame.
            later = scene.CreateNode("Later").Add(new Probe("Later", calls));
            // Parent was created before Later, so its update in frame 2 runs first and destroys
            // Later before Later's turn.
            parent.OnUpdate = p =>
            {
                if (p.Clock.FrameCount == 2)
                    later.Node.Destroy();
            };
        });

        world.Host.Step(2);
        // The child goes before its parent, and the parent is destroyed twice. Neither the
        // parent's destruction reaching an already destroyed child nor the repeated call may raise
        // a count above 1.
        child!.Node.Destroy();
        parent!.Node.Destroy();
        parent.Node.Destroy();
        world.Host.Step(2);

        Assert.Equal((1, 1, 1), (parent.Destroys, child.Destroys, later!.Destroys));
        // Parent and Child update in frames 1 and 2. Later has only frame 1, and the two steps
        // after the destruction add nothing.
        Assert.Equal((2, 2, 1), (parent.Updates, child.Updates, later.Updates));
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Empty(world.Runtime.FindAll("Parent", includeHidden: true));
        Assert.Empty(world.Runtime.ComponentsOf<Probe>());
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_go_on()
    {
        var calls = new List<string>();
        using var world = new TestWorld(scene =>
        {
            // Bad is created first, so its exception comes before Good's update in the same frame
            // and would stop it if it were not caught per behaviour.
            scene.CreateNode("Bad").Add(new Probe("Bad", calls)).OnUpdate = _ => throw new InvalidOperationException("boom");
            scene.CreateNode("Good").Add(new Probe("Good", calls));
        });
        world.ExpectFailures();

        world.Host.Step(2);

        Assert.Contains("2 Good.Update", calls);
        // One failure per frame: throwing does not disable the behaviour. The source names the
        // component type, the method and the node.
        Assert.Equal(["Probe.Update on Bad", "Probe.Update on Bad"], world.Failures.Select(f => f.Source));
        Assert.Contains(world.LogLines, l => l.Contains("boom", StringComparison.Ordinal) && l.Contains("Bad", StringComparison.Ordinal));
    }

    [Fact]
    public void A_behaviour_failing_every_frame_is_logged_once_in_full_then_as_a_count_every_few_seconds()
    {
        using var world = new TestWorld(scene =>
            scene.CreateNode("Bad").Add(new Probe("Bad", [])).OnUpdate = _ => throw new InvalidOperationException("every frame"));
        world.ExpectFailures();

        // Twelve seconds at 60 frames a second make 720 updates, and each one throws.
        world.Host.Run(12);

        var lines = world.LogLines.Where(l => l.Contains("every frame", StringComparison.Ordinal)).ToList();
        // The first failure is written in full, then a summary follows for each five seconds (5 ×
        // 60 = 300 throws), which makes three lines in 12 s. The last two seconds have no summary
        // yet.
        Assert.Equal(3, lines.Count);
        Assert.Contains("at ", lines[0]); // the stack trace, once
        Assert.Contains("Probe.Update on Bad threw again 300 times in 5 s: InvalidOperationException: every frame", lines[1]);
        Assert.DoesNotContain(Environment.NewLine, lines[1]);
        Assert.Contains("threw again 300 times", lines[2]);
        // Only the log is thinned out; the failure list still holds all 720.
        Assert.Equal(720, world.Failures.Count);
    }

    [Fact]
    public void Failing_listeners_delayed_calls_routines_and_scene_builds_are_caught_and_named()
    {
        var calls = new List<string>();
        Probe? probe = null;
        using var world = new TestWorld(
        [
            new TestScene("Main", scene =>
            {
                probe = scene.CreateNode("Owner").Add(new Probe("P", calls));
                // The button fills the 750 × 1334 reference screen, so a tap at its centre is sure
                // to land on it.
                UiKit.Button(UiKit.Canvas(scene), "Broken", 0, 0, 750, 1334).OnClick.AddListener(() => throw new InvalidOperationException("click"));
            }),
            new TestScene("Bad", _ => throw new InvalidOperationException("build")),
        ]);
        world.ExpectFailures();
        world.Host.Step();

        probe!.CallAfter(0, () => throw new InvalidOperationException("call"));
        probe.Run(Broken());
        // The tap runs frames of its own: the first step and the last two make three, yet an
        // update in frame 5 is expected below. The delayed call and the routine fail during the
        // tap, ahead of the click.
        world.TapCentre(world.Single("Broken"));
        world.Runtime.LoadScene("Bad", SceneLoadMode.Additive);
        world.Host.Step(2);

        // Cutting at " (" drops any detail in brackets after the source, leaving the stable part
        // of the name to compare.
        Assert.Equal(
            ["a delayed call", "a routine", "a listener of Button on Canvas/Broken", "building scene \"Bad\""],
            world.Failures.Select(f => f.Source.Split(" (")[0]));
        Assert.Equal(["call", "routine", "click", "build"], world.Failures.Select(f => f.Exception.Message));
        Assert.Contains("2 P.Update", calls);
        Assert.Contains("5 P.Update", calls);

        static System.Collections.IEnumerator Broken()
        {
            // The yield moves the throw to a later resumption, so it happens inside the frame loop
            // and not in the call that starts the routine.
            yield return null;
            throw new InvalidOperationException("routine");
        }
    }

    [Fact]
    public void The_clock_is_the_host_frame_count_frame_time_virtual_time_and_wall_clock()
    {
        var seen = new List<(long Frame, float Delta, double Time, DateTime Wall)>();
        // A quarter of a second is exact in binary, so the sums 0.25, 0.5 and 0.75 can be compared
        // without a tolerance.
        using var world = new TestWorld(scene =>
            scene.CreateNode("Clock").Add(new Probe("C", [])).OnUpdate = p =>
                seen.Add((p.Clock.FrameCount, p.Clock.DeltaTime, p.Clock.Time, p.Clock.WallClock)), frameTime: 0.25f);

        world.Host.Step(3);

        // After three frames the host's wall clock stands 0.75 s past its start, so subtracting
        // that gives the start. Frame 1 sees the start itself while its `Time` is already 0.25:
        // wall time moves on after a frame, virtual time before its updates.
        var start = world.Host.WallClock.AddSeconds(-0.75);
        Assert.Equal(
            [(1L, 0.25f, 0.25, start), (2L, 0.25f, 0.5, start.AddSeconds(0.25)), (3L, 0.25f, 0.75, start.AddSeconds(0.5))],
            seen);
        Assert.Equal(new DateTime(2026, 1, 5, 9, 0, 0), start);
    }
}
