using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Desktop;

/// <summary>
/// An image file dropped on the window while the menu shows starts a capture with it: the photo
/// becomes the camera (as a photo dropped on the camera page does) and the capture control is
/// pressed, so the usual check with the server and of free storage comes first.
/// </summary>
public sealed class MenuPhotoDrop : Behaviour
{
    public Button? photoButton;

    protected override void Update()
    {
        if (photoButton is null || Runtime.Scenes.Count != 1)
            return;
        foreach (var path in Runtime.Input.DroppedFiles)
        {
            if (Texture2D.Load(path) is not { } probe)
            {
                Log("画像として読めないファイルです: " + Path.GetFileName(path));
                continue;
            }
            probe.Dispose();
            Log("ドロップされた写真で撮影を始めます: " + path);
            Runtime.Services.CameraPhoto = path;
            photoButton.Click();
            return;
        }
    }
}
