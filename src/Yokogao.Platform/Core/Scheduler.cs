/*
 * Runs work for behaviours after the call that asked for it: actions once a delay has passed, and
 * enumerators advanced one step at a time. Schedule and StartRoutine fill two lists, which RunDue
 * works through, delayed calls first and then routines. Step advances an enumerator and turns what
 * it yields into the wait that RunDue checks next time. Exceptions from either kind go to the
 * _failed callback, so one failure does not stop the rest.
 */
using System.Collections;

namespace Yokogao.Platform.Core;

/// <summary>Delayed calls and routines, run in the frame's phase after the updates.</summary>
public sealed class Scheduler
{
    private readonly FrameClock _clock;
    private readonly List<DelayedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly Action<string, Exception> _failed;
    private long _sequence;

    internal Scheduler(FrameClock clock, Action<string, Exception> failed)
    {
        _clock = clock;
        _failed = failed;
    }

    private sealed record DelayedCall(Behaviour Owner, double Due, long Sequence, Action Action);

    /// <summary>
    /// A negative delay counts as zero: at Time 2.0, 0.5 seconds gives Due 2.5 and -1 gives 2.0.
    /// </summary>
    internal void Schedule(Behaviour owner, float seconds, Action action) =>
        _calls.Add(new DelayedCall(owner, _clock.Time + Math.Max(0f, seconds), _sequence++, action));

    internal void Cancel(Behaviour owner) => _calls.RemoveAll(c => c.Owner == owner);

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // The first step runs at once, as a call would; later steps run once per frame.
        Step(routine);
        if (routine.IsRunning)
        {
            routine.StartedFrame = _clock.FrameCount;
            _routines.Add(routine);
        }
        return routine;
    }

    internal void StopRoutines(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    /// <summary>Runs the calls that are due and steps every routine once.</summary>
    internal void RunDue()
    {
        if (_calls.Count > 0)
        {
            // The due calls are copied out, so an action may schedule more; a call added meanwhile
            // waits for the next RunDue, even with zero delay.
            var due = _calls.Where(c => c.Due <= _clock.Time + 1e-9).OrderBy(c => c.Due).ThenBy(c => c.Sequence).ToList();
            foreach (var call in due)
            {
                _calls.Remove(call);
                // Only destruction drops a call here; one whose owner is merely inactive still
                // runs, unlike a routine.
                if (call.Owner.IsDestroyed)
                    continue;
                try
                {
                    call.Action();
                }
                catch (Exception e)
                {
                    _failed($"a delayed call ({call.Action.Method.Name}) of {call.Owner.GetType().Name} on {call.Owner.Node.Path}", e);
                }
            }
        }

        if (_routines.Count > 0)
        {
            foreach (var routine in _routines.ToArray())
            {
                // StartRoutine already took this frame's step; without this check a routine
                // started earlier in the frame would step twice.
                if (routine.StartedFrame == _clock.FrameCount)
                    continue;
                if (!routine.IsRunning)
                    continue;
                if (!routine.Owner.IsActiveAndEnabled)
                {
                    // A routine ends with its object: hidden or destroyed objects run none.
                    routine.Stop();
                    continue;
                }
                if (routine.Waiting is { } wait && wait.KeepWaiting(_clock))
                    continue;
                // Cleared before stepping because Step sets a wait only for some yields; after a
                // plain null the finished wait would otherwise be tested again.
                routine.Waiting = null;
                Step(routine);
            }
            _routines.RemoveAll(r => !r.IsRunning);
        }
    }

    internal void Forget(Behaviour owner)
    {
        _calls.RemoveAll(c => c.Owner == owner);
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    private void Step(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            routine.IsRunning = false;
            _failed($"a routine ({routine.Body.GetType().Name}) of {routine.Owner.GetType().Name} on {routine.Owner.Node.Path}", e);
            return;
        }
        if (!more)
        {
            routine.IsRunning = false;
            return;
        }
        switch (routine.Body.Current)
        {
            case null:
                break;
            case RoutineWait wait:
                routine.Waiting = wait;
                wait.Begin(_clock);
                break;
            case IEnumerator nested:
                // A nested routine runs to its end before this one goes on.
                var inner = StartRoutine(routine.Owner, nested);
                // Even when the inner routine ends within its first step, this one goes on only at
                // a later RunDue.
                routine.Waiting = RoutineWait.Until(() => !inner.IsRunning);
                break;
            // Other yielded values are ignored and, like null, just wait for the next step.
            default:
                break;
        }
    }
}
