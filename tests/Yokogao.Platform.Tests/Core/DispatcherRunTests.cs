/*
 * Tests how FrameDispatcher.Run does work on another thread and brings its answer or failure back
 * to the thread that calls RunPending. The tests play the host's part themselves: they start work,
 * wait with WaitForExpected, then call RunPending and look at what was called.
 */
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Tests.Core;

public sealed class DispatcherRunTests
{
    [Fact]
    public void Answers_run_on_the_frame_in_order_and_stay_expected_until_they_have_run()
    {
        var dispatcher = new FrameDispatcher();
        var frame = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        var worker = -1;
        dispatcher.Run(() => { worker = Environment.CurrentManagedThreadId; return 1; }, v => seen.Add((v, Environment.CurrentManagedThreadId)));
        // Waiting here has the first answer queued before the second work begins, which fixes the
        // order 1, 2.
        Assert.True(dispatcher.WaitForExpected(TimeSpan.FromSeconds(10)));
        dispatcher.Run(() => 2, v => seen.Add((v, Environment.CurrentManagedThreadId)));

        // Done on the worker and queued, not yet run: still expected, yet a host's wait returns at once.
        Assert.NotEqual(frame, worker);
        Assert.Empty(seen);
        Assert.True(dispatcher.HasExpected);
        Assert.True(dispatcher.WaitForExpected(TimeSpan.FromSeconds(10)));

        // A failure is thrown on, so it would fail the test instead of passing unseen.
        dispatcher.RunPending(e => throw e);
        Assert.Equal([(1, frame), (2, frame)], seen);
        Assert.False(dispatcher.HasExpected);
    }

    [Fact]
    public void A_failing_work_reaches_its_failure_handler_or_else_the_frames_failure_reporting()
    {
        var dispatcher = new FrameDispatcher();
        Exception? handled = null;
        var ran = false;
        Func<int> full = () => throw new IOException("disc full");
        Func<int> bad = () => throw new InvalidOperationException("bad");
        // This work has a failure handler and the next has none, so only the second exception may
        // arrive at the callback given to RunPending.
        dispatcher.Run(full, _ => ran = true, e => handled = e);
        dispatcher.Run(bad, _ => ran = true);
        Assert.True(dispatcher.WaitForExpected(TimeSpan.FromSeconds(10)));

        var reported = new List<Exception>();
        dispatcher.RunPending(reported.Add);
        // Neither success callback may run, as failed work has no value to give.
        Assert.False(ran);
        Assert.Equal("disc full", Assert.IsType<IOException>(handled).Message);
        Assert.Equal("bad", Assert.IsType<InvalidOperationException>(Assert.Single(reported)).Message);
        // Failed work stops being expected too; otherwise a host would go on waiting for it.
        Assert.False(dispatcher.HasExpected);
    }
}
