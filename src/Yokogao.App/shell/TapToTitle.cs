using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>On a notice screen: a tap anywhere starts the app again at the title, at once.</summary>
public sealed class TapToTitle : Behaviour
{
    protected override void Update()
    {
        if (UserInput.ReleasedThisFrame)
            Runtime.LoadScene("Title");
    }
}
