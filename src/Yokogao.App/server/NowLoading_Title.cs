/*
 * Turns the login's progress and outcome into what the title shows. The login sender calls
 * SetLoading while sending, then SetData and EndLoading on success, or EndLoading(500) on failure.
 * SetData must come before EndLoading(1), because the stored New chooses between a clear title and
 * the welcome panel. Notices leave through the scene's fade-out.
 */
using SkiaSharp;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Server;

/// <summary>The title's login display: the loading overlay, the member number, the welcome panel and the network-error overlay.</summary>
public sealed class NowLoading_Title : Behaviour
{
    public Title? Title;

    /// <summary>The loading overlay: always black, only its opacity changes.</summary>
    public Image? fade;

    /// <summary>
    /// The scene's transition, separate from the lower-case fade image that dims the title during
    /// loading.
    /// </summary>
    public Fade? Fade;
    public Text? User_ID;
    public Node? Welcome;
    public Node? NETWORK_ERROR;
    private int New;

    public void SetLoading() => ShowOverlay(1f);

    public void EndLoading(int mode)
    {
        switch (mode)
        {
            // A non-zero New clears the overlay and skips the welcome panel; zero falls to the
            // next case.
            case 1 when New != 0:
                if (fade is not null)
                {
                    fade.Color = SKColors.Black.WithAlpha(0);
                    fade.Node.SetActive(false);
                }
                break;
            case 1:
                ShowOverlay(0.6f);
                if (Title is not null)
                    Title.WELCOME = true;
                Welcome?.SetActive(true);
                break;
            case 2:
                GoMaintenance();
                break;
            case 3:
                GoVersionUp();
                break;
            case 4:
                GoERROR();
                break;
            case 500:
                ShowOverlay(0.6f);
                if (Title is not null)
                    Title.WELCOME = true;
                NETWORK_ERROR?.SetActive(true);
                break;
        }
        // Runs for every mode, so the title's loading ends on failures and notices too.
        Title?.EndLOAD();
    }

    /// <summary>"会員番号：" and the member number, at least nine digits.</summary>
    public void SetData(long id, int n)
    {
        if (User_ID is not null)
            User_ID.Content = Config_User_Data.MemberNumber + id.ToString("D9", System.Globalization.CultureInfo.InvariantCulture);
        New = n;
    }

    /// <summary>
    /// Only asks for the fade-out; the scene loads once the transition is opaque, after any fade-in
    /// still running.
    /// </summary>
    public void GoMaintenance() => Fade?.Fade_Start("Maintenance");

    public void GoVersionUp() => Fade?.Fade_Start("VersionUp");

    public void GoERROR() => Fade?.Fade_Start("ERROR");

    public void GoMenu() => Fade?.Fade_Start("Menu");

    private void ShowOverlay(float opacity)
    {
        if (fade is null)
            return;
        // Opacity 0 to 1 becomes an alpha byte: 0.6 gives 153.
        fade.Color = SKColors.Black.WithAlpha((byte)Math.Round(opacity * 255));
        fade.Node.SetActive(true);
    }
}
