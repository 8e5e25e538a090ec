using System.Diagnostics;
using System.Runtime.ExceptionServices;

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
/// Work for a worker whose answer comes back to the frame goes through
/// <see cref="Run{T}(Func{T}, Action{T}, Action{Exception}?)"/>: the work runs on a pool thread,
/// its answer is handed to the frame thread at the start of a later frame, in order, and a
/// headless host holds its virtual clock meanwhile. Lower down, background work that posts its
/// own result takes an <see cref="Expect"/> token and disposes it after posting; a headless host
/// then holds its virtual clock until the result is in (see <see cref="WaitForExpected"/>). A
/// window host never waits.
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

    /// <summary>
    /// Runs <paramref name="work"/> on a worker, then <paramref name="then"/> with its result on
    /// the frame thread at the start of a later frame (answers in the order they come in). The
    /// run counts as expected work until <paramref name="then"/> has run, so a headless host does
    /// not move its clock on without it. When the work throws, <paramref name="failed"/> gets the
    /// exception on the frame thread; without one it is rethrown there and reported as any failure
    /// of posted work. The task is the work's own (done when the work is, before
    /// <paramref name="then"/>), for callers that must wait for it, as an app that is closing.
    /// </summary>
    public Task<T> Run<T>(Func<T> work, Action<T> then, Action<Exception>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run(() => Task.FromResult(work()), then, failed);
    }

    /// <summary>
    /// As <see cref="Run{T}(Func{T}, Action{T}, Action{Exception}?)"/>, for work that is itself
    /// asynchronous (a request): its continuations stay on pool threads.
    /// </summary>
    public Task<T> Run<T>(Func<Task<T>> work, Action<T> then, Action<Exception>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(then);
        var expected = (Expectation)Expect();
        var task = Task.Run(work);
        task.ContinueWith(t =>
        {
            Action answer;
            if (t.IsCompletedSuccessfully)
            {
                var result = t.Result;
                answer = () => then(result);
            }
            else
            {
                var error = t.Exception is { InnerExceptions.Count: 1 } single ? single.InnerExceptions[0] : (Exception?)t.Exception ?? new TaskCanceledException(t);
                answer = failed is null ? () => ExceptionDispatchInfo.Throw(error) : () => failed(error);
            }
            PostExpected(() =>
            {
                try
                {
                    answer();
                }
                finally
                {
                    expected.Dispose();
                }
            }, expected);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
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

    /// <summary>Whether some background work has announced a result that has not been posted (or, for <c>Run</c>, not run) yet.</summary>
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
                if (_expected.TrueForAll(e => e.Posted))
                    return true;
                var now = Stopwatch.GetTimestamp();
                var longest = TimeSpan.Zero;
                foreach (var e in _expected)
                {
                    // An answer in the queue runs in the coming frame: nothing to wait for.
                    if (e.Posted)
                        continue;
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

    private void PostExpected(Action work, Expectation token)
    {
        lock (_gate)
        {
            _queue.Enqueue(work);
            token.Posted = true;
            Monitor.PulseAll(_gate);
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

        /// <summary>Its answer is in the queue (set under the dispatcher's lock).</summary>
        public bool Posted { get; set; }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0)
                owner.End(this);
        }
    }
}
