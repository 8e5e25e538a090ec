/*
 * Permits landscape-left from Start on and rewrites the label each frame, until the title
 * controller calls AutoRotateOFF as it starts the fade to the menu.
 */
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>Allows or forbids the screen's turn to landscape-left; shows the device orientation.</summary>
public sealed class Rot_test : Behaviour
{
    public Text? Text;

    protected override void Start() => AutoRotateON();

    protected override void Update()
    {
        if (Text is not null)
            Text.Content = UserInput.Orientation.ToString();
    }

    public void AutoRotateON() => Runtime.Screen.AutoRotateToLandscapeLeft = true;

    public void AutoRotateOFF()
    {
        Runtime.Screen.AutoRotateToLandscapeLeft = false;
        // Clearing the flag names no orientation by itself, so portrait is requested explicitly.
        Runtime.Screen.SetOrientation(DeviceOrientation.Portrait);
    }
}
