using Yokogao.Platform.Core;

namespace Yokogao.App.Scenes;

/// <summary>Every scene of the app under its name.</summary>
internal static class SceneCatalog
{
    public static SceneRegistry Create() => new SceneRegistry()
        .Add(new TitleScene())
        .Add(new MenuScene())
        .Add(new CaptureScene())
        .Add(new ScreenScene("Photo_View", "記録一覧", Icons.PhotoContent, "保存した記録",
            "撮影して保存した記録がここに並びます。", backTo: "Menu"))
        .Add(new ReEditScene())
        .Add(new ConfigScene())
        .Add(new UserDataScene())
        .Add(new WebViewScene())
        .Add(new BackDialogScene())
        .Add(new MaintenanceScene())
        .Add(new VersionUpScene())
        .Add(new ErrorScene());
}
