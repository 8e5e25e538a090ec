/*
 * Fills the panel's caption and version on start, then sends the request for the member data.
 * Set_ID and EndLoading take the outcome: the number to show, or a mode that picks a notice scene
 * or the network overlay. After the overlay, ERROR is the flag that lets Update leave for the
 * title.
 */
using System.Text;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Server;

/// <summary>The member-data panel over the settings scene: the member number and the app's version.</summary>
public sealed class Config_User_Data : Behaviour
{
    public POST_Json_User_Data? POST_Json_User_Data;
    public Scene_Close? Scene_Close;
    public Text? User_ID;
    public Text? Version;
    public Node? Network_Error;
    public bool ERROR;

    /// <summary>The caption before the member number, as on the title.</summary>
    public const string MemberNumber = "会員番号：";

    protected override void Start()
    {
        if (User_ID is not null)
            User_ID.Content = MemberNumber;
        if (Version is not null)
            Version.Content = Server.Version.Label(Runtime.Services.DeviceInfo.AppVersion);
        POST_Json_User_Data?.Send();
    }

    /// <summary>Shows the member number in groups of three characters, each followed by a space.</summary>
    public void Set_ID(string str)
    {
        var grouped = new StringBuilder();
        if (str.Length >= 3)
        {
            // Integer division counts whole groups: "123456789" gives three passes and "123 456
            // 789 ", while under three characters only the caption shows.
            for (var i = 0; i < str.Length / 3; i++)
                grouped.Append(str, 3 * i, 3).Append(' ');
        }
        if (User_ID is not null)
            User_ID.Content = MemberNumber + grouped;
    }

    public void EndLoading(int mode)
    {
        // Modes 2 to 4 replace the open scenes, this panel included; an unlisted mode changes
        // nothing.
        switch (mode)
        {
            case 2:
                Runtime.LoadScene("Maintenance");
                break;
            case 3:
                Runtime.LoadScene("VersionUp");
                break;
            case 4:
                Runtime.LoadScene("ERROR");
                break;
            case 500:
                Network_Error?.SetActive(true);
                Scene_Close?.Set_ERROR();
                // Until this second has passed Update ignores touches, so the overlay stays up at
                // least that long.
                CallAfter(1f, SetERROR);
                break;
        }
    }

    public void SetERROR() => ERROR = true;

    protected override void Update()
    {
        if (!ERROR)
            return;
        if (UserInput.ReleasedThisFrame)
            Runtime.LoadScene("Title");
    }
}
