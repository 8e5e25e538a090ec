/*
 * Builds the notice shown for an outdated app: placeholder texts, a store button wired to a
 * StoreOpen, and a manager that holds both texts and that opener.
 */
using System.Numerics;
using Yokogao.App.Server;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;

namespace Yokogao.App.Scenes;

/// <summary>"VersionUp": the app is too old to be served; a control opens the store.</summary>
internal sealed class VersionUpScene : SceneDescription
{
    public override string Name => "VersionUp";

    public override void Build(Scene scene)
    {
        var (canvas, headline, message) = NoticeLayout.Build(scene, Icons.Info, "新しいバージョンがあります", warning: false);
        message.Content = "最新のバージョンに更新してからご利用ください。";

        var store = Kit.Button(canvas, "StoreButton", "ストアを開く", Theme.Primary, Theme.Surface);
        Kit.Place(store.Node, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(460, 120), new Vector2(0.5f, 0));

        Kit.Fade(scene);
        // ApiSender.TextPass2 finds this node by the name "VersionUpManager" once the scene has
        // loaded; under another name its texts and store addresses would reach nothing.
        var manager = Kit.Box(canvas, "VersionUpManager");
        var opener = manager.Add(new StoreOpen());
        manager.Add(new VersionUpManager { StoreOpen = opener, Guide_text = headline, Mes_text = message });

        // Wiring.
        store.OnClick.AddListener(opener.OpenUrl);
    }
}
