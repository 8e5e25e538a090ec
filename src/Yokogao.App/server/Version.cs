using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Server;

/// <summary>A small label with the app's version: "Ver 1.0.0".</summary>
public sealed class Version : Behaviour
{
    public Text? version;

    protected override void Start()
    {
        if (version is not null)
            version.Content = "Ver " + Runtime.Services.DeviceInfo.AppVersion;
    }
}
