/*
 * Checks how work posted to the runtime's dispatcher reaches the frame loop. Each test steps a
 * headless `TestWorld` once, posts between frames, then steps again and reads what the posted
 * actions recorded. Frame numbers in those records show when an action ran, and the order of the
 * entries shows what it ran before.
 */
using Yokogao.Platform.Tests.Harness;

namespace Yokogao.Platform.Tests.Core;

public sealed class DispatcherTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_frame_thread_at_the_start_of_the_next_frame_in_order()
    {
        Probe? probe = null;
        var calls = new List<string>();
        using var world = new TestWorld(scene => probe = scene.CreateNode("Owner").Add(new Probe("P", calls)));
        world.Host.Step();
        var frameThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Item, int Thread, long Frame)>();

        var poster = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // The copy gives each closure its own number; captured directly, `i` is one
                // variable shared by all the closures and would have moved on by the time they
                // run.
                var item = i;
                world.Runtime.Dispatcher.Post(() =>
                {
                    ran.Add((item, Environment.CurrentManagedThreadId, world.Runtime.Clock.FrameCount));
                    calls.Add($"{world.Runtime.Clock.FrameCount} posted");
                });
            }
        });
        poster.Start();
        // Joining first means all 50 items are queued before the check that none has run yet, and
        // before frame 2 begins.
        poster.Join();
        Assert.Empty(ran);

        world.Host.Step();

        Assert.Equal(Enumerable.Range(0, 50), ran.Select(r => r.Item));
        Assert.All(ran, r => Assert.Equal(frameThread, r.Thread));
        Assert.All(ran, r => Assert.Equal(2, r.Frame));
        // Before the frame's updates.
        Assert.Equal("2 posted", calls[calls.IndexOf("2 P.Update") - 1]);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame_and_a_failure_does_not_stop_the_rest()
    {
        using var world = new TestWorld(_ => { });
        world.ExpectFailures();
        world.Host.Step();
        var frames = new List<long>();
        var dispatcher = world.Runtime.Dispatcher;
        // The outer action runs in frame 2 and only then queues the inner one, which therefore
        // records 3. The last post records 2 despite the throw before it, giving [2, 3].
        dispatcher.Post(() => dispatcher.Post(() => frames.Add(world.Runtime.Clock.FrameCount)));
        dispatcher.Post(() => throw new InvalidOperationException("posted work broke"));
        dispatcher.Post(() => frames.Add(world.Runtime.Clock.FrameCount));

        world.Host.Step(2);

        Assert.Equal([2L, 3L], frames);
        Assert.Contains(world.LogLines, l => l.Contains("ERROR Runtime") && l.Contains("posted work broke"));
        Assert.Equal("work posted to the dispatcher", Assert.Single(world.Failures).Source);
    }
}
