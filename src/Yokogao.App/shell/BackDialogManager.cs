using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>
/// The back confirmation dialog; its confirm button gets the caller's back step as a listener.
/// The back key opened it, so a second back key (or Enter) answers yes: two Escapes go back.
/// </summary>
public sealed class BackDialogManager : Behaviour
{
    public Button? YesButton;

    /// <summary>Closes the dialog (its no).</summary>
    public Scene_Close? Closer;

    /// <summary>The dialog's explanation, which the caller may change to say what its step discards.</summary>
    public Text? Message;

    /// <summary>What the step discards when it throws the photo away.</summary>
    public const string DiscardsPhoto = "写真を撮り直します。\nこの写真は削除されます。";

    protected override void Update()
    {
        var input = UserInput;
        if (!input.BackKeyDown && !input.KeyWentDown(HostKey.Enter))
            return;
        // Opened with no back step to answer for: the key only closes it.
        if (YesButton is { OnClick.ListenerCount: > 0 } yes)
            yes.Click();
        else
            Closer?.Close();
    }
}
