/*
 * Keeps the owner, iterator, current wait and running flag of one routine together; it steps
 * nothing itself.
 */
using System.Collections;

namespace Yokogao.Platform.Core;

/// <summary>A running routine: a C# iterator stepped once per frame.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    internal RoutineWait? Waiting { get; set; }
    internal long StartedFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Only clears the flag; Body is neither advanced nor disposed here.
    /// </summary>
    public void Stop() => IsRunning = false;
}
