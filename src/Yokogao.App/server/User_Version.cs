/*
 * Fills a text once at start with the label that Version.Label builds.
 */
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Server;

/// <summary>A label with the app's version: "バージョン情報：1.0.0".</summary>
public sealed class User_Version : Behaviour
{
    public Text? Version;

    protected override void Start()
    {
        // The Server qualifier is needed because the Version field hides the class.
        if (Version is not null)
            Version.Content = Server.Version.Label(Runtime.Services.DeviceInfo.AppVersion);
    }
}
