using System.Numerics;
using Yokogao.App.Server;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;

namespace Yokogao.App.Scenes;

/// <summary>"ERROR": what went wrong, and back to the title with a tap once the screen has faded in.</summary>
internal sealed class ErrorScene : SceneDescription
{
    public override string Name => "ERROR";

    public override void Build(Scene scene)
    {
        var (canvas, headline, message) = NoticeLayout.Build(scene, Icons.Caution, "通信エラー", warning: true);
        message.Content = "通信状況をご確認ください。";

        var hint = Kit.Label(canvas, "Hint", "画面をタップするとタイトルに戻ります", 30, Theme.Primary, bold: true);
        Kit.Place(hint.Node, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(640, 60), new Vector2(0.5f, 0));

        var fade = Kit.Fade(scene);
        var manager = Kit.Box(canvas, "ERRORManager");
        var window = manager.Add(new ERROR_window { Guide_text = headline, Mes_text = message });

        // Wiring: a touch may leave once the screen is fully shown.
        manager.Add(new WhenFadedIn { fade = fade, Then = window.SetBACK_OK });
    }
}
