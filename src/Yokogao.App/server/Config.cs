using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Server;

/// <summary>The settings scene's controller: back to the menu, and the member-data panel.</summary>
public sealed class Config : Behaviour
{
    /// <summary>The capture procedure's tutorial keys; removing them shows the tutorials again.</summary>
    internal static readonly string[] TutorialKeys = ["Tutorial0", "Tutorial1", "TutorialL", "Tutorial4", "Tutorial5"];

    public Fade? fade;
    public bool STOP = true;
    public bool END;

    /// <summary>The panel that shows an address nothing could open; the back key closes it first.</summary>
    public Ui.CopyPanel? copyPanel;

    protected override void Update()
    {
        ControllerGate.Run(ref STOP, END, fade);
        // The back key goes to the menu; over a panel of its own (member data, a page) the panel closes instead.
        if (!UserInput.BackKeyDown || Runtime.Scenes.Count != 1)
            return;
        if (copyPanel is { Shown: true })
            copyPanel.Close();
        else
            GoMenu();
    }

    public void GoMenu()
    {
        if (STOP || END)
            return;
        fade?.Fade_Start("Menu");
        END = true;
    }

    public void AddUserData()
    {
        Runtime.LoadScene("Config_User_Data", SceneLoadMode.Additive);
        var settings = Runtime.Services.Settings;
        foreach (var key in TutorialKeys)
            settings.DeleteKey(key);
    }
}
