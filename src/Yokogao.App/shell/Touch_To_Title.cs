using Yokogao.Platform.Core;
using Yokogao.Platform.Input;

namespace Yokogao.App.Shell;

/// <summary>On a notice screen: a tap anywhere starts the app again at the title, at once.</summary>
public sealed class Touch_To_Title : Behaviour
{
    protected override void Update()
    {
        if (UserInput.PointerUp || UserInput.Touches.Any(t => t.Phase == TouchPhase.Ended))
            Runtime.LoadScene("Title");
    }
}
