using System.Globalization;
using Yokogao.App.Meshes;
using Yokogao.Platform.Core;

namespace Yokogao.App.Editing;

/// <summary>
/// Undo and redo of the lip steps. Before each step the log's state is kept; undoing puts the
/// mesh back as built and replays the kept log, so the mesh, the counters, the displays and the
/// log are exactly what they would be had the undone steps never been taken (a save then stores
/// what is shown). A step after an undo drops what could have been redone; a new build of the
/// mesh starts the history afresh.
/// </summary>
public sealed class AdjustHistory : Behaviour
{
    public Mesh_Maker? maker;
    public Point_Mover_3D? mover;

    private readonly List<LogState> _undo = new();
    private readonly List<LogState> _redo = new();
    private bool _applying;
    private Point_Mover_3D? _listening;

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>Whether there is a step to take back; the undo control binds to it.</summary>
    public readonly Bindable<bool> Undoable = new(false);

    /// <summary>Whether there is an undone step to take again; the redo control binds to it.</summary>
    public readonly Bindable<bool> Redoable = new(false);

    private void Tell()
    {
        Undoable.Value = CanUndo;
        Redoable.Value = CanRedo;
    }

    protected override void Start() => Listen();

    protected override void OnDestroyed()
    {
        if (_listening is not null)
        {
            _listening.StepLogging -= OnStep;
            _listening.LogCleared -= OnCleared;
            _listening = null;
        }
    }

    /// <summary>Subscribes to the adjustment now (scenes call it at build so no early step goes unrecorded).</summary>
    public void Listen()
    {
        if (_listening is not null || mover is null)
            return;
        _listening = mover;
        mover.StepLogging += OnStep;
        mover.LogCleared += OnCleared;
    }

    /// <summary>Takes back the last step; nothing when there is none.</summary>
    public void Undo() => Move(_undo, _redo);

    /// <summary>Takes the last undone step again; nothing when there is none.</summary>
    public void Redo() => Move(_redo, _undo);

    private void Move(List<LogState> from, List<LogState> to)
    {
        if (from.Count == 0 || mover is null || maker is null)
            return;
        to.Add(Current(mover));
        var state = from[^1];
        from.RemoveAt(from.Count - 1);
        _applying = true;
        try
        {
            // The built mesh, then the kept log replayed: the same arithmetic as the steps themselves.
            maker.Position_Reset();
            mover.ReplayLog(state.Recollection + OpenRun(state));
            mover.recollection = state.Recollection;
            mover.ActionType = state.ActionType;
            mover.ActionCombo = state.ActionCombo;
        }
        finally
        {
            _applying = false;
        }
        Tell();
    }

    private void OnStep()
    {
        if (_applying || mover is null)
            return;
        _undo.Add(Current(mover));
        _redo.Clear();
        Tell();
    }

    private void OnCleared()
    {
        if (_applying)
            return;
        _undo.Clear();
        _redo.Clear();
        Tell();
    }

    private static LogState Current(Point_Mover_3D m) => new(m.recollection, m.ActionType, m.ActionCombo);

    private static string OpenRun(LogState s) =>
        s.ActionType == -1 ? "" : s.ActionType.ToString(CultureInfo.InvariantCulture) + s.ActionCombo.ToString(CultureInfo.InvariantCulture) + "@";

    /// <summary>The log as it stood: the closed records and the run being counted.</summary>
    private readonly record struct LogState(string Recollection, int ActionType, int ActionCombo);
}
