/*
 * Builds the maintenance notice on the frame from NoticeLayout and adds a panel with two time
 * labels and a note. Build makes the labels with only their captions, then gives them, the frame's
 * empty message and the fade to a Maintenance component, so the component has to be added last.
 */
using System.Numerics;
using Yokogao.App.Server;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>"Maintenance": the service is under maintenance, from when to when, and the server's message.</summary>
internal sealed class MaintenanceScene : SceneDescription
{
    public override string Name => "Maintenance";

    public override void Build(Scene scene)
    {
        var (canvas, _, message) = NoticeLayout.Build(scene, Icons.Info, "ただいまメンテナンス中です", warning: false);

        var period = Kit.Panel(canvas, "Period", Theme.Surface, Theme.Corner);
        Kit.Place(period.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(640, 190), new Vector2(0.5f, 0.5f));
        var start = Kit.Label(period.Node, "Time1", "開始\u3000", 32, Theme.Ink, TextAlign.MiddleLeft);
        // The two rows sit 40 above and below the panel's middle and are 60 high: 10 to 70 and -10
        // to -70, inside the panel's 95 each way.
        Kit.Place(start.Node, new Vector2(0, 0.5f), new Vector2(50, 40), new Vector2(560, 60), new Vector2(0, 0.5f));
        var end = Kit.Label(period.Node, "Time2", "終了\u3000", 32, Theme.Ink, TextAlign.MiddleLeft);
        Kit.Place(end.Node, new Vector2(0, 0.5f), new Vector2(50, -40), new Vector2(560, 60), new Vector2(0, 0.5f));

        var note = Kit.Label(canvas, "Note", "ご不便をおかけして申し訳ございません。\n終了後にアプリをもう一度起動してください。", 26, Theme.InkSoft);
        note.LineSpacing = 1.3f;
        Kit.Place(note.Node, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(640, 100), new Vector2(0.5f, 0));

        var fade = Kit.Fade(scene);
        var manager = Kit.Box(canvas, "MaintenanceManager");
        manager.Add(new Maintenance { fade = fade, Time1 = start, Time2 = end, Mes = message });
    }
}
