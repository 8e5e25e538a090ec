/*
 * Checks the timing of delayed calls and routines that a behaviour starts, against a host whose
 * frame time is fixed. Most tests take a world already stepped through frame 1, schedule work on
 * its probe, then step an exact number of frames and compare frame numbers or recorded calls.
 * Because time moves only with Step, a delay in seconds turns into a predictable frame. Within a
 * frame, due calls and resumed routines come after the updates. The owner matters too: work must
 * end when its behaviour is destroyed, hidden or disabled.
 */
using System.Collections;
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;

namespace Yokogao.Platform.Tests.Core;

public sealed class SchedulerTests
{
    /// <summary>
    /// Steps once before returning, so the probe has started and its list already holds "1 P.Start"
    /// and "1 P.Update", which callers skip. The caller owns the world and must dispose it.
    /// </summary>
    private static (TestWorld World, Probe Probe) WorldWithProbe(float frameTime = 1f / 60f)
    {
        Probe? probe = null;
        var calls = new List<string>();
        var world = new TestWorld(scene => probe = scene.CreateNode("Owner").Add(new Probe("P", calls)), frameTime: frameTime);
        world.Host.Step();
        return (world, probe!);
    }

    /// <summary>
    /// The expected count is the delay divided by the frame time, rounded up: 0.1 s at 1/60 s is 6
    /// frames, at 0.05 s it is 2. A 0.25 s frame passes the whole delay at once, so the count is
    /// still 1.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 6)]
    [InlineData(1f / 30f, 3)]
    [InlineData(0.05f, 2)]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 1)]
    public void A_delayed_call_runs_in_the_frame_where_its_delay_of_frame_time_has_passed(float frameTime, int framesLater)
    {
        var (world, probe) = WorldWithProbe(frameTime);
        using var _ = world;
        long? ranIn = null;
        var scheduledIn = probe.Clock.FrameCount;
        probe.CallAfter(0.1f, () => ranIn = probe.Clock.FrameCount);

        // With framesLater at 1 this steps zero frames, and the call must not have run merely by
        // being scheduled.
        world.Host.Step(framesLater - 1);
        Assert.Null(ranIn);
        world.Host.Step();
        Assert.Equal(scheduledIn + framesLater, ranIn);
        // A second run would overwrite ranIn with a later frame, so the unchanged value shows that
        // the call fires once.
        world.Host.Step(10);
        Assert.Equal(scheduledIn + framesLater, ranIn);
    }

    [Fact]
    public void Delayed_calls_run_after_the_updates_of_their_frame_in_due_order()
    {
        var (world, probe) = WorldWithProbe();
        using var _ = world;
        // Scheduled first but due last: 0.05 s is 3 frames, so it runs in frame 4, while 0.02 s is
        // a little over one frame and runs in frame 3. Calls with equal delays keep the order in
        // which they were scheduled.
        probe.CallAfter(0.05f, () => probe.Record("late"));
        probe.CallAfter(0.02f, () => probe.Record("early"));
        probe.CallAfter(0.02f, () => probe.Record("early-second"));

        world.Host.Step(5);

        // Skips the start and update of frame 1 and the update of frame 2, in which nothing is
        // due.
        Assert.Equal(["3 P.Update", "3 P.early", "3 P.early-second", "4 P.Update", "4 P.late", "5 P.Update"], probe.Calls.Skip(3).Take(6));
    }

    [Fact]
    public void A_delayed_call_of_a_destroyed_or_cancelled_owner_never_runs()
    {
        var (world, probe) = WorldWithProbe();
        using var _ = world;
        Probe? other = null;
        world.Runtime.Scenes[0].CreateNode("Other").Add(other = new Probe("O", probe.Calls));
        var ran = new List<string>();
        probe.CallAfter(0.1f, () => ran.Add("destroyed"));
        other.CallAfter(0.1f, () => ran.Add("cancelled"));
        other.CallAfter(0.1f, () => ran.Add("cancelled too"));

        // One frame passes first, so the calls are already waiting, with 5 of their 6 frames left,
        // when their owners are destroyed or cancelled. Twenty more frames go well past the due
        // time.
        world.Host.Step();
        probe.Node.Destroy();
        other.CancelDelayedCalls();
        world.Host.Step(20);

        Assert.Empty(ran);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_each_later_step_in_a_later_frame()
    {
        var (world, probe) = WorldWithProbe();
        using var _ = world;
        IEnumerator Body()
        {
            probe.Record("step1");
            yield return null;
            probe.Record("step2");
            yield return null;
            probe.Record("step3");
        }

        var routine = probe.Run(Body());
        // Run itself takes the first step, before any further frame, so the mark carries frame 1.
        Assert.Equal("1 P.step1", probe.Calls[^1]);
        Assert.True(routine.IsRunning);
        world.Host.Step(3);

        // Each yield of null gives up one frame, and the routine resumes after that frame's
        // update. It finishes in frame 3, so frame 4 shows only the update.
        Assert.Equal(["1 P.step1", "2 P.Update", "2 P.step2", "3 P.Update", "3 P.step3", "4 P.Update"], probe.Calls.Skip(2));
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_started_in_an_update_does_not_take_a_second_step_in_the_same_frame()
    {
        var calls = new List<string>();
        using var world = new TestWorld(scene =>
        {
            var p = scene.CreateNode("Owner").Add(new Probe("P", calls));
            // Started from the Start hook, so "a" is recorded between the probe's start and its
            // first update. The routine must then sit out the rest of frame 1 and record "b" after
            // the update of frame 2.
            p.OnStart = self => self.Run(Steps(self));
        });

        world.Host.Step(2);

        Assert.Equal(["1 P.Start", "1 P.a", "1 P.Update", "2 P.Update", "2 P.b"], calls);

        static IEnumerator Steps(Probe p)
        {
            p.Record("a");
            yield return null;
            p.Record("b");
        }
    }

    [Fact]
    public void A_routine_waits_for_seconds_of_frame_time_and_for_a_condition()
    {
        var (world, probe) = WorldWithProbe();
        using var _ = world;
        var open = false;
        var marks = new List<long>();
        IEnumerator Body()
        {
            marks.Add(probe.Clock.FrameCount);
            yield return RoutineWait.Seconds(0.5f);
            marks.Add(probe.Clock.FrameCount);
            yield return RoutineWait.Until(() => open);
            marks.Add(probe.Clock.FrameCount);
        }

        probe.Run(Body());
        // Half a second is 30 frames of 1/60 s. Started in frame 1, the routine is still waiting
        // after 29 steps, in frame 30, and resumes in frame 31.
        world.Host.Step(29);
        Assert.Equal([1L], marks);
        world.Host.Step();
        Assert.Equal([1L, 31L], marks);
        world.Host.Step(10);
        Assert.Equal(2, marks.Count);
        // The condition stayed false through frame 41. Setting it does not resume the routine by
        // itself; the next step tests it, in frame 42.
        open = true;
        world.Host.Step();
        Assert.Equal([1L, 31L, 42L], marks);
    }

    [Fact]
    public void One_wait_yielded_again_waits_again()
    {
        var (world, probe) = WorldWithProbe();
        using var _ = world;
        var marks = new List<long>();
        IEnumerator Body()
        {
            // One wait object serves three yields, so its countdown must restart each time it is
            // yielded. At 6 frames a wait, the marks fall in frames 7, 13 and 19.
            var tick = RoutineWait.Seconds(0.1f);
            for (var i = 0; i < 3; i++)
            {
                yield return tick;
                marks.Add(probe.Clock.FrameCount);
            }
        }

        probe.Run(Body());
        world.Host.Step(30);

        Assert.Equal([7L, 13L, 19L], marks);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (world, probe) = WorldWithProbe();
        using var _ = world;
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner1");
            yield return null;
            order.Add("inner2");
            yield return null;
            order.Add("inner3");
        }
        IEnumerator Outer()
        {
            order.Add("outer1");
            // Yielding an enumerator makes the outer routine wait for it to finish. Only the order
            // is checked, and six steps are more than the two inner yields need.
            yield return Inner();
            order.Add("outer2");
        }

        var outer = probe.Run(Outer());
        world.Host.Step(6);

        Assert.Equal(["outer1", "inner1", "inner2", "inner3", "outer2"], order);
        Assert.False(outer.IsRunning);
    }

    /// <summary>
    /// Each label must match a case of the switch below. A label without one would end nothing, and
    /// the step count would go on rising.
    /// </summary>
    public static TheoryData<string> Endings => ["hide", "hide parent", "disable", "destroy", "stop", "stop all"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_with_its_object_or_when_stopped_and_does_not_resume(string ending)
    {
        var (world, probe) = WorldWithProbe();
        using var _ = world;
        var parent = world.Runtime.Scenes[0].CreateNode("Parent");
        // The extra parent lets "hide parent" deactivate the probe through an ancestor while its
        // own node stays active.
        probe.Node.SetParent(parent);
        var steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var routine = probe.Run(Body());
        world.Host.Step(2);
        // One step is taken at once by Run and one in each of the two frames.
        Assert.Equal(3, steps);

        switch (ending)
        {
            case "hide": probe.Node.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "disable": probe.Enabled = false; break;
            case "destroy": probe.Node.Destroy(); break;
            case "stop": probe.StopRoutine(routine); break;
            case "stop all": probe.StopAllRoutines(); break;
        }
        world.Host.Step(2);
        // Everything is switched back on to show that the routine has ended and was not just
        // suspended. After "destroy" these calls reach a node that is already destroyed, and they
        // must not throw.
        probe.Node.SetActive(true);
        parent.SetActive(true);
        probe.Enabled = true;
        world.Host.Step(2);

        Assert.Equal(3, steps);
        Assert.False(routine.IsRunning);
    }
}
