/*
 * Writes the size once, at Start, so a later resize does not show; 1080 by 1920 reads
 * "w:1080h:1920".
 */
using System.Globalization;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>Shows the screen's size in pixels.</summary>
public sealed class CheckScreen : Behaviour
{
    public Text? Text_Screen;

    protected override void Start()
    {
        if (Text_Screen is not null)
            Text_Screen.Content = "w:" + UserInput.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "h:" + UserInput.ScreenHeight.ToString(CultureInfo.InvariantCulture);
    }
}
