using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>Closes the additive scene it belongs to: from its close controls, or the back key.</summary>
public sealed class Scene_Close : Behaviour
{
    public string Target_name = "";
    public bool ERROR;

    /// <summary>Whether the back key closes the scene (a dialog that answers the key itself clears it).</summary>
    public bool BackKeyCloses = true;

    public void Close()
    {
        if (ERROR)
            return;
        Runtime.UnloadScene(Target_name);
    }

    public void Set_ERROR() => ERROR = true;

    protected override void Update()
    {
        if (BackKeyCloses && UserInput.BackKeyDown)
            Close();
    }
}
