using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Editing;

/// <summary>Dims the undo and redo controls while there is nothing to take back or to take again.</summary>
public sealed class UndoControlState : Behaviour
{
    private const float Dimmed = 0.35f;

    public AdjustHistory? history;
    public GroupAlpha? undo;
    public GroupAlpha? redo;

    protected override void Start()
    {
        if (history is null)
            return;
        history.Undoable.Bind(this, can => Dim(undo, can));
        history.Redoable.Bind(this, can => Dim(redo, can));
    }

    private static void Dim(GroupAlpha? control, bool enabled)
    {
        var alpha = enabled ? 1f : Dimmed;
        if (control is not null && control.Alpha != alpha)
            control.Alpha = alpha;
    }
}
