using System.Collections;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>
/// The title scene's controller, where the app begins: asks for the camera permission, starts
/// the login, and after <see cref="menuFadeSec"/> always heads for the menu.
/// </summary>
public sealed class Title : Behaviour
{
    public float menuFadeSec = 3f;
    public Fade? fade;
    public Image? Blind;
    public bool LOAD;
    public bool WELCOME;
    public bool END;
    public Rot_test? Rot_Test;

    /// <summary>Starts the login; the server part wires this. Until then the title starts no request.</summary>
    public Action? LoginSend;

    protected override void Start()
    {
        var permission = Runtime.Services.CameraPermission;
        if (!permission.IsGranted())
            permission.Request();
        LOAD = true;
        LoginSend?.Invoke();
        StartRoutine(AutoFadeMenu());
    }

    private IEnumerator AutoFadeMenu()
    {
        var waitSec = 0f;
        while (menuFadeSec > waitSec)
        {
            waitSec += Time.DeltaTime;
            yield return null;
        }
        fade?.Fade_Start("Menu");
        Rot_Test?.AutoRotateOFF();
        END = true;
    }

    public void SetWelcome(bool f)
    {
        WELCOME = f;
        if (!f && Blind is not null)
        {
            Blind.Color = SKColors.Black.WithAlpha(0);
            Blind.Node.SetActive(false);
        }
    }

    public void reLoad()
    {
        if (END)
            return;
        fade?.Fade_Start("Title");
        END = true;
    }

    public void EndLOAD() => LOAD = false;
}
