using System.Diagnostics;

namespace Yokogao.Platform.Core;

/// <summary>
/// Carries work from other threads onto the frame thread, which owns every object.
/// <para>
/// Post from any thread (an HTTP reply, a webcam frame, a callback of the embedded server):
/// <c>runtime.Dispatcher.Post(() => texture.SetPixels(frame))</c>. The work runs at the start of
/// the next frame, on the frame thread, before scene loads, starts and updates, in the order it
/// was posted. Work posted while the queue runs waits for the frame after. Work that throws is
/// logged and the rest still runs.
/// </para>
/// <para>
/// Background work whose answer the frame should wait for in a headless run (a request in
/// flight) takes an <see cref="Expect"/> token and disposes it after posting its result; a
/// headless host then holds its virtual clock until the result is in (see
/// <see cref="WaitForExpected"/>). A window host never waits.
/// </para>
/// </summary>
public sealed class FrameDispatcher
{
    private readonly object _gate = new();
    private readonly Queue<Action> _queue = new();
    private readonly List<Expectation> _expected = new();

    /// <summary>Queues work for the start of the next frame. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            _queue.Enqueue(work);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Work posted and not yet run.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
                return _queue.Count;
        }
    }

    /// <summary>
    /// Marks a result that background work will post later (a request in flight). Dispose the
    /// token once the result is posted, or when the work gives up.
    /// </summary>
    public IDisposable Expect()
    {
        var token = new Expectation(this, Stopwatch.GetTimestamp());
        lock (_gate)
            _expected.Add(token);
        return token;
    }

    /// <summary>Whether some background work has announced a result that has not been posted yet.</summary>
    public bool HasExpected
    {
        get
        {
            lock (_gate)
                return _expected.Count > 0;
        }
    }

    /// <summary>
    /// Blocks until every announced result has been posted, or until each has waited
    /// <paramref name="limit"/> of real time since it was announced (a server that never answers
    /// must not stop the clock for good). Returns whether nothing is still expected.
    /// </summary>
    public bool WaitForExpected(TimeSpan limit)
    {
        lock (_gate)
        {
            while (true)
            {
                if (_expected.Count == 0)
                    return true;
                var now = Stopwatch.GetTimestamp();
                var longest = TimeSpan.Zero;
                foreach (var e in _expected)
                {
                    var left = limit - Stopwatch.GetElapsedTime(e.Since, now);
                    if (left > longest)
                        longest = left;
                }
                if (longest <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(_gate, longest);
            }
        }
    }

    /// <summary>Runs what was posted before this call, in order (the frame loop calls this).</summary>
    internal void RunPending(Action<Exception> failed)
    {
        int count;
        lock (_gate)
            count = _queue.Count;
        for (var i = 0; i < count; i++)
        {
            Action work;
            lock (_gate)
                work = _queue.Dequeue();
            try
            {
                work();
            }
            catch (Exception e)
            {
                failed(e);
            }
        }
    }

    private void End(Expectation token)
    {
        lock (_gate)
        {
            _expected.Remove(token);
            Monitor.PulseAll(_gate);
        }
    }

    private sealed class Expectation(FrameDispatcher owner, long since) : IDisposable
    {
        private int _ended;

        public long Since { get; } = since;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0)
                owner.End(this);
        }
    }
}
