using System.Collections;
using Yokogao.App.Records;
using Yokogao.App.Web;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// What the capture and the re-edit controllers share around their pages: the help page and the
/// back dialog opened over the procedure (each handed what it needs as it loads, the dialog's yes
/// running the controller's back step and closing it), and the save that waits on its page for
/// the record's files and leaves once they are on disk.
/// </summary>
internal sealed class ProcedureScaffold
{
    public const string BackDialogScene = "Back_Dialog";

    private readonly Behaviour _owner;
    private readonly Func<bool> _live;
    private readonly Action _backStep;
    private readonly Action<Scene>? _dialogOpened;
    private readonly SceneHandOver _handOver;
    private Scene? _dialog;

    /// <param name="owner">The controller (its runtime and log).</param>
    /// <param name="live">Whether the controller takes controls now (neither arriving nor leaving).</param>
    /// <param name="backStep">The back step of the page shown, run by the dialog's yes.</param>
    /// <param name="dialogOpened">What else the controller tells the dialog as it opens.</param>
    public ProcedureScaffold(Behaviour owner, Func<bool> live, Action backStep, Action<Scene>? dialogOpened = null)
    {
        _owner = owner;
        _live = live;
        _backStep = backStep;
        _dialogOpened = dialogOpened;
        _handOver = new SceneHandOver(OnSceneLoaded);
    }

    /// <summary>The help page's address, given to the help scene as it loads.</summary>
    public string HelpAddress { get; set; } = "";

    /// <summary>The save control's attempts: one write at a time, the outcome on the save page.</summary>
    public SaveAttempts Save { get; } = new();

    private Runtime Runtime => _owner.Runtime;

    /// <summary>Opens the help page <paramref name="address"/> over the procedure.</summary>
    public void OpenHelp(string address)
    {
        if (!_live())
            return;
        HelpAddress = address;
        _handOver.Arm(Runtime);
        Runtime.LoadScene(HelpHandOver.SceneName, SceneLoadMode.Additive);
    }

    /// <summary>Asks whether to go back; a yes runs the back step of the page shown.</summary>
    public void OpenBackDialog()
    {
        if (!_live())
            return;
        _handOver.Arm(Runtime);
        Runtime.LoadScene(BackDialogScene, SceneLoadMode.Additive);
    }

    /// <summary>The save control: starts <see cref="Saving"/> unless a save is under way (or the controller takes no controls now).</summary>
    public void StartSave(Func<Task<RecordWrite>?> start, Func<Text?> message, Action leave)
    {
        if (!_live() || Save.Busy)
            return;
        _owner.StartRoutine(Saving(start, message, leave));
    }

    /// <summary>
    /// The save: starts the writing by <paramref name="start"/> (null when nothing is written:
    /// refused, or nothing to save), waits for it frame by frame, shows its outcome in
    /// <paramref name="message"/> and runs <paramref name="leave"/> once the record is on disk.
    /// </summary>
    public IEnumerator Saving(Func<Task<RecordWrite>?> start, Func<Text?> message, Action leave)
    {
        var writing = start();
        if (writing is null)
            yield break;
        while (!writing.IsCompleted)
            yield return null;
        if (Save.Finish(Runtime, message(), writing.Result))
            leave();
    }

    /// <summary>The controller is going: a scene still to come is handed nothing.</summary>
    public void Release() => _handOver.Disarm();

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        Runtime.LogInfo(_owner.GetType().Name, "/////" + scene.Name);
        Runtime.LogInfo(_owner.GetType().Name, "/////" + mode);
        if (HelpHandOver.PassAddress(scene, HelpAddress) || scene.Name != BackDialogScene)
            return;
        _dialog = scene;
        DialogButton("YesButton")?.OnClick.AddListener(BackStep);
        _dialogOpened?.Invoke(scene);
    }

    /// <summary>The back step of the page shown, then the dialog closes.</summary>
    private void BackStep()
    {
        _backStep();
        DialogButton("button_Close")?.Click();
        DialogButton("YesButton")?.OnClick.RemoveAllListeners();
    }

    private Button? DialogButton(string name) =>
        _dialog?.AllNodes().FirstOrDefault(n => n.Name == name)?.GetComponent<Button>();
}
