using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Desktop;

/// <summary>
/// An image file dropped on the window while the menu shows starts a capture with it: the photo
/// becomes the camera (as a photo dropped on the camera page does) and the capture control is
/// pressed, so the usual check with the server and of free storage comes first. The file is
/// checked on a worker, the menu saying so meanwhile, and saying so when it is not a picture.
/// </summary>
public sealed class MenuPhotoDrop : Behaviour
{
    public Button? photoButton;

    /// <summary>Where the menu says that a drop is being checked, or why it was not taken (hidden while empty).</summary>
    public Text? notice;

    private readonly DroppedPhotoCheck _check = new();

    /// <summary>What the menu says about the last drop; empty when nothing.</summary>
    public string Notice => notice?.Content ?? "";

    protected override void Update()
    {
        if (photoButton is null || !MenuAlone)
            return;
        if (_check.Check(this, Taken, Refused))
            Say(DroppedPhotoCheck.CheckingText);
    }

    /// <summary>The menu alone: no dialog over it.</summary>
    private bool MenuAlone => Runtime.Scenes.Count == 1;

    private void Taken(string path)
    {
        Say("");
        if (photoButton is null || !MenuAlone)
            return;
        Log("ドロップされた写真で撮影を始めます: " + path);
        Runtime.Services.CameraPhoto = path;
        photoButton.Click();
    }

    private void Refused(string files)
    {
        Log("画像として読めないファイルです: " + files);
        Say(DroppedPhotoCheck.RefusedText(files));
    }

    private void Say(string text)
    {
        if (notice is null)
            return;
        notice.Content = text;
        notice.Node.SetActive(text.Length > 0);
    }
}
