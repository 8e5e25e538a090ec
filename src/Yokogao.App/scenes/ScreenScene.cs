/*
 * Lays out a centred badge, heading and message from the constructor's values, with two
 * independent options. A backTo scene name adds a ReturnControl that the header and a button at
 * the bottom both call. The tapToTitle flag switches the badge to the warning colours and adds a
 * TapToTitle component.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Shell;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>
/// A full screen with a header, a picture and a message, and optionally a way back: the shape of
/// the screens whose own controllers are built on top of it.
/// </summary>
internal sealed class ScreenScene(string name, string title, string icon, string heading, string message, string? backTo, bool tapToTitle = false) : SceneDescription
{
    public override string Name => name;

    public override void Build(Scene scene)
    {
        var canvas = Kit.Canvas(scene);
        Kit.Background(canvas, Theme.Background);
        // Declared ahead of the header because the header's lambda captures the variable, while
        // the ReturnControl needs the fade, which is built later. The lambda reads it when
        // pressed, and a press while it is still null does nothing.
        ReturnControl? leave = null;
        Kit.Header(canvas, title, backTo is null ? null : () => leave?.Go());

        // A corner of 110 on a 220 square gives a full circle.
        var badge = Kit.Panel(canvas, "Badge", tapToTitle ? Theme.WarningSoft : Theme.PrimarySoft, 110);
        Kit.Place(badge.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(220, 220), new Vector2(0.5f, 0.5f));
        var ink = tapToTitle ? Theme.Warning : Theme.Primary;
        if (icon == Icons.PhotoContent)
            Kit.Fill(Kit.Icon(badge.Node, "Frame", Icons.PhotoFrame, ink, 1.6f).Node, 50, 50, 50, 50);
        // Icons listed here are drawn with a 1.6 stroke and others pass 0, so a new line icon has
        // to be added to the list. PhotoContent and Profile are each made of two icons laid over
        // each other with equal insets.
        var stroked = icon is Icons.Back or Icons.Help or Icons.Caution or Icons.Info or Icons.Mail or Icons.Profile;
        Kit.Fill(Kit.Icon(badge.Node, "Icon", icon, ink, stroked ? 1.6f : 0).Node, 50, 50, 50, 50);
        if (icon == Icons.Profile)
            Kit.Fill(Kit.Icon(badge.Node, "IconBack", Icons.ProfileBack, ink, 1.6f).Node, 50, 50, 50, 50);

        var head = Kit.Label(canvas, "Heading", heading, 40, Theme.Ink, bold: true);
        Kit.Place(head.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(660, 70), new Vector2(0.5f, 0.5f));
        var body = Kit.Label(canvas, "Message", message, 28, Theme.InkSoft, TextAlign.UpperCenter);
        body.LineSpacing = 1.3f;
        // The pivot is at the top, so the text starts 40 below the centre and runs down to 260,
        // clear of the heading, which ends at 15 below.
        Kit.Place(body.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(620, 220), new Vector2(0.5f, 1));

        var fade = Kit.Fade(scene);
        if (backTo is not null)
        {
            leave = canvas.Add(new ReturnControl { fade = fade, Target = backTo });
            // Any target other than "Menu" gets the caption for the list.
            var button = Kit.OutlineButton(canvas, "BackToButton", backTo == "Menu" ? "メニューへ戻る" : "一覧へ戻る");
            Kit.Place(button.Node, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 110), new Vector2(0.5f, 0));
            button.OnClick.AddListener(leave.Go);
        }
        if (tapToTitle)
            canvas.Add(new TapToTitle());
    }
}
