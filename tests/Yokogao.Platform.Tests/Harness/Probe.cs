using System.Collections;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Tests.Harness;

/// <summary>
/// A behaviour that writes each call it gets into a shared list as "FRAME LABEL.CALL", and runs
/// optional hooks, so tests can see the order of starts, updates and destroys across objects.
/// </summary>
internal sealed class Probe(string label, List<string> calls) : Behaviour
{
    public string Label { get; set; } = label;

    public List<string> Calls => calls;

    public Action<Probe>? OnStart { get; set; }

    public Action<Probe>? OnUpdate { get; set; }

    public int Starts { get; private set; }

    public int Updates { get; private set; }

    public int Destroys { get; private set; }

    public FrameClock Clock => Time;

    public InputSnapshotView Input => UserInput;

    public void Record(string what) => calls.Add($"{Time.FrameCount} {Label}.{what}");

    public Routine Run(IEnumerator routine) => StartRoutine(routine);

    protected internal override void Start()
    {
        Starts++;
        Record("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Updates++;
        Record("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDestroyed()
    {
        Destroys++;
        Record("Destroyed");
    }
}
