/*
 * Builds the frame of a notice screen: background, header, round badge with an icon, headline and
 * an empty message. Build returns the canvas, for the caller's own parts, and the two labels; the
 * warning flag only picks the badge and icon colours.
 */
using System.Numerics;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>What the three notice screens share: the header, a picture, a headline and a message.</summary>
internal static class NoticeLayout
{
    public static (Node Canvas, Text Headline, Text Message) Build(Scene scene, string icon, string headline, bool warning)
    {
        var canvas = Kit.Canvas(scene);
        Kit.Background(canvas, Theme.Background);
        Kit.Header(canvas, "お知らせ");

        var badge = Kit.Panel(canvas, "Badge", warning ? Theme.WarningSoft : Theme.PrimarySoft, 110);
        Kit.Place(badge.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(220, 220), new Vector2(0.5f, 0.5f));
        Kit.Fill(Kit.Icon(badge.Node, "Icon", icon, warning ? Theme.Warning : Theme.Primary, 1.6f).Node, 50, 50, 50, 50);

        var head = Kit.Label(canvas, "Guide_text", headline, 42, Theme.Ink, bold: true);
        Kit.Place(head.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(660, 70), new Vector2(0.5f, 0.5f));
        var message = Kit.Label(canvas, "Mes_text", "", 30, Theme.InkSoft, TextAlign.UpperCenter);
        message.LineSpacing = 1.3f;
        // The message hangs from its upper edge at 90 and fills downwards. The headline's lower
        // edge is at 150 - 35 = 115, which leaves 25 between them.
        Kit.Place(message.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(640, 200), new Vector2(0.5f, 1));
        return (canvas, head, message);
    }
}
