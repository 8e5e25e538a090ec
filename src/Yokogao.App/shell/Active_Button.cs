using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>Hides an object when its scene starts.</summary>
public sealed class Active_Button : Behaviour
{
    public Node? obj;

    protected override void Start() => obj?.SetActive(false);
}
