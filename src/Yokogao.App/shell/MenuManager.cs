using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>
/// The menu's controller: its controls lead to the capture (after the storage check), the record
/// viewer and the settings. The storage warning shows once per visit of the menu.
/// </summary>
public sealed class MenuManager : Behaviour
{
    /// <summary>Below this many MB of free storage a capture is refused once.</summary>
    public const long REQUIRED_STORAGE_MB = 1300;

    public Fade? fade;
    public bool STOP = true;
    public bool END;
    public bool EMPTY_STORAGE;
    public bool EMPTY_VIEW;
    public Node? Window;

    public void GoPhoto()
    {
        if (STOP || END)
            return;
        if (Storage_Check.GetFreeDiscSpaceMB() < REQUIRED_STORAGE_MB && !EMPTY_STORAGE)
        {
            EMPTY_STORAGE = true;
            CallAfter(0.1f, SetUp);
            Window?.SetActive(true);
            return;
        }
        fade?.Fade_Start("Capture");
        END = true;
    }

    public void GoData()
    {
        if (STOP || END)
            return;
        fade?.Fade_Start("Photo_View");
        END = true;
    }

    public void GoConfig()
    {
        if (STOP || END)
            return;
        fade?.Fade_Start("Config");
        END = true;
    }

    public void GoTitle()
    {
        fade?.Fade_Start("Title");
        END = true;
    }

    private void SetUp() => EMPTY_VIEW = true;

    protected override void Update()
    {
        if (END)
            return;
        if (EMPTY_VIEW && UserInput.ReleasedThisFrame)
        {
            EMPTY_VIEW = false;
            Window?.SetActive(false);
        }
        ControllerGate.Run(ref STOP, END, fade);
    }
}
