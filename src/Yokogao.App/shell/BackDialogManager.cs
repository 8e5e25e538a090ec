using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>The back confirmation dialog; its confirm button gets the caller's back step as a listener.</summary>
public sealed class BackDialogManager : Behaviour
{
    public Button? YesButton;
}
