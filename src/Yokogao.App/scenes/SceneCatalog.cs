/*
 * Builds a new registry on each call to Create by chaining one Add per scene description; a scene
 * class left out of the chain is absent from that registry.
 */
using Yokogao.Platform.Core;

namespace Yokogao.App.Scenes;

/// <summary>Every scene of the app under its name.</summary>
internal static class SceneCatalog
{
    public static SceneRegistry Create() => new SceneRegistry()
        .Add(new TitleScene())
        .Add(new MenuScene())
        .Add(new CaptureScene())
        .Add(new PhotoViewScene())
        .Add(new ReEditScene())
        .Add(new ConfigScene())
        .Add(new UserDataScene())
        .Add(new WebViewScene())
        .Add(new BackDialogScene())
        .Add(new MaintenanceScene())
        .Add(new VersionUpScene())
        .Add(new ErrorScene());
}
