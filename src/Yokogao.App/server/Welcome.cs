using Yokogao.App.Shell;
using Yokogao.Platform.Core;

namespace Yokogao.App.Server;

/// <summary>The welcome panel over the title; a touch closes it.</summary>
public sealed class Welcome : Behaviour
{
    public Title? Title;

    protected override void Update()
    {
        if (!UserInput.ReleasedThisFrame)
            return;
        Title?.SetWelcome(false);
        Node.SetActive(false);
    }
}
