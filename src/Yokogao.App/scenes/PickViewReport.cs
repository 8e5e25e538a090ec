/*
 * Lays the report controls over the before-and-after picture and wires them to one component.
 * Build hangs the card, button and message panel under the picture's node, adds a PickViewExtras
 * there that holds them, then routes both clicks to its methods.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Clinical;
using Yokogao.App.Library;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>The readings card, the report control and its message on the before-and-after view.</summary>
internal static class PickViewReport
{
    /// <summary>
    /// Call once per view, since a second call would add a second set; closeControl is only handed
    /// on.
    /// </summary>
    public static PickViewExtras Build(Pick_Image pick, Node closeControl)
    {
        var root = pick.Node;
        // Over the picture's lower left corner (the neck), clear of the lips and the ruler.
        var readouts = ReadoutsCard.Build(root, "Pick_Readouts");
        // The zero pivot puts the card's lower left corner 313 left of and 258 below centre.
        Kit.Place(readouts.Node, new Vector2(0.5f, 0.5f), new Vector2(-313, -258), ReadoutsCard.Size, Vector2.Zero);

        var report = Kit.Button(root, "ReportButton", "レポート", SKColors.White.WithAlpha(0x26), SKColors.White, 30, 30);
        Kit.Place(report.Node, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(220, 90), new Vector2(0.5f, 0));

        // Hangs from the top edge, covering 170 to 340 units below it.
        var message = Kit.Panel(root, "ReportMessage", new SKColor(0x10, 0x18, 0x20, 0xE6), 24);
        Kit.Place(message.Node, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(700, 170), new Vector2(0.5f, 1));
        var text = Kit.Label(message.Node, "Text", "", 24, SKColors.White);
        text.LineSpacing = 1.25f;
        text.MinFontSize = 16;
        Kit.Fill(text.Node, 24, 12, 24, 12);

        // Created after the controls it refers to and before the listeners, which bind to its
        // methods.
        var extras = root.Add(new PickViewExtras
        {
            pick = pick,
            closeControl = closeControl,
            readouts = readouts,
            reportControl = report.Node,
            message = message.Node,
            messageText = text,
        });
        // The message panel is its own button, so tapping it calls CloseMessage.
        report.OnClick.AddListener(extras.Report);
        message.Node.Add(new Button { Target = message }).OnClick.AddListener(extras.CloseMessage);
        return extras;
    }
}
