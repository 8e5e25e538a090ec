using System.Collections;

namespace Yokogao.Platform.Core;

/// <summary>
/// A component with a life in the frame loop: <see cref="Start"/> on its first active frame,
/// <see cref="Update"/> every frame after, delayed calls and routines.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }

    /// <summary>Runs once, on the first frame this behaviour is active, before any update of that frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Runs every frame while active, in creation order.</summary>
    protected internal virtual void Update() { }

    /// <summary>Frame time and clock of the host.</summary>
    protected FrameClock Time => Runtime.Clock;

    /// <summary>This frame's input.</summary>
    protected InputSnapshotView UserInput => new(Runtime.Input);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of frame time.</summary>
    public void CallAfter(float seconds, Action action) => Runtime.Scheduler.Schedule(this, seconds, action);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelDelayedCalls() => Runtime.Scheduler.Cancel(this);

    /// <summary>
    /// Starts a routine. Its first step runs now, up to its first yield; each later step runs in the
    /// routine phase of a frame. Yield <c>null</c> to wait a frame, or a <see cref="RoutineWait"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Runtime.Scheduler.StopRoutines(this);

    /// <summary>The platform log, with this behaviour's class as the category.</summary>
    protected void Log(string message) => Runtime.LogInfo(GetType().Name, message);
}
