using Yokogao.App.Shell;
using Yokogao.Platform.Core;

namespace Yokogao.App.Server;

/// <summary>Calls <see cref="Then"/> once, in the first frame the scene's fade-in is over.</summary>
public sealed class WhenFadedIn : Behaviour
{
    public Fade? fade;
    public Action? Then;
    private bool _done;

    protected override void Update()
    {
        if (_done || fade is { FadeIn: true })
            return;
        _done = true;
        Then?.Invoke();
    }
}
