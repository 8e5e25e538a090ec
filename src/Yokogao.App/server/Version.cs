using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Server;

/// <summary>A small label with the app's version: "バージョン 1.0.0".</summary>
public sealed class Version : Behaviour
{
    public Text? version;

    /// <summary>The one way the app writes its version on a screen.</summary>
    public static string Label(string version) => "バージョン " + version;

    protected override void Start()
    {
        if (version is not null)
            version.Content = Label(Runtime.Services.DeviceInfo.AppVersion);
    }
}
