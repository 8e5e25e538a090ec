/*
 * Builds a modal card with a question and two answers: "いいえ" is wired to a Scene_Close component
 * here, while "はい" gets no action in Build and is handed to BackDialogManager with the message and
 * that same closer.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Shell;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>"Back_Dialog": asks whether to go back; the caller adds its back step to "YesButton".</summary>
internal sealed class BackDialogScene : SceneDescription
{
    public override string Name => "Back_Dialog";

    public override void Build(Scene scene)
    {
        var (canvas, card) = Dialogs.Modal(scene, "Dialog", new Vector2(620, 440));
        var icon = Kit.Icon(card.Node, "Icon", Icons.Back, Theme.Primary, 2.4f);
        Kit.Place(icon.Node, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(72, 72), new Vector2(0.5f, 1));
        var title = Kit.Label(card.Node, "Title", "前の画面に戻りますか？", 38, Theme.Ink, bold: true);
        Kit.Place(title.Node, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(560, 60), new Vector2(0.5f, 1));
        var body = Kit.Label(card.Node, "Message", "ここまでの操作は保存されません。", 28, Theme.InkSoft);
        body.LineSpacing = 1.1f;
        body.MinFontSize = 20;
        // Measured down from the card's top, the message spans 196 to 292 and the buttons start at
        // 300 (440 - 40 - 100), so growing it by more than 8 overlaps them.
        Kit.Place(body.Node, new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(560, 96), new Vector2(0.5f, 1));

        // Targets this scene's own Name, so a rename carries over to the closer.
        var closer = canvas.Add(new Scene_Close { Target_name = Name, BackKeyCloses = false });
        var no = Dialogs.CloseButton(card.Node, "button_Close", "いいえ", closer);
        Kit.Place(no.Node, new Vector2(0.5f, 0), new Vector2(-140, 40), new Vector2(250, 100), new Vector2(0.5f, 0));
        var yes = Kit.Button(card.Node, "YesButton", "はい", Theme.Primary, SKColors.White);
        // Offsets of ±140 with width 250 leave a gap of 30 between the buttons.
        Kit.Place(yes.Node, new Vector2(0.5f, 0), new Vector2(140, 40), new Vector2(250, 100), new Vector2(0.5f, 0));

        canvas.Add(new BackDialogManager { YesButton = yes, Message = body, Closer = closer });
    }
}
