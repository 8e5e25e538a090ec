/*
 * Builds the settings screen as one canvas: a header with a way back, rows for member information,
 * help, contact and the home page, and a card with the app name and version. Build lays out the
 * visible parts first, then adds the components that act on them, and last connects each row's
 * click to a component method. The contact and web-page openers share one network error overlay
 * and one copy panel, and the copy panel also goes to the controller. Both overlays are built
 * hidden.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Server;
using Yokogao.App.Ui;
using Yokogao.App.Web;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>"Config": the settings screen.</summary>
internal sealed class ConfigScene : SceneDescription
{
    public override string Name => "Config";

    public override void Build(Scene scene)
    {
        var canvas = Kit.Canvas(scene);
        Kit.Background(canvas, Theme.Background);
        // Declared before the header because its back callback captures the variable, not its
        // value. Until the controller is assigned further down, a tap on back does nothing, thanks
        // to the null-conditional call.
        Config? controller = null;
        Kit.Header(canvas, "設定", () => controller?.GoMenu());

        var section = Kit.Label(canvas, "AccountSection", "アカウント", 26, Theme.InkSoft, TextAlign.MiddleLeft, bold: true);
        Kit.TopBand(section.Node, 50, Theme.HeaderHeight + 40);
        section.Node.Layout!.SizeDelta = new Vector2(-100, 50);

        var member = Row(canvas, "UserDataButton", "会員情報", "会員番号とバージョンを表示します", Icons.Person, Theme.HeaderHeight + 100);

        var aboutSection = Kit.Label(canvas, "AboutSection", "このアプリについて", 26, Theme.InkSoft, TextAlign.MiddleLeft, bold: true);
        // Offsets are absolute, so moving one block means moving those below it. The member row
        // runs from 100 to 250 under the header and this caption starts at 290; the card below
        // runs from 350 to 500 and the next caption starts at 540, again 40 later.
        Kit.TopBand(aboutSection.Node, 50, Theme.HeaderHeight + 290);
        aboutSection.Node.Layout!.SizeDelta = new Vector2(-100, 50);
        var about = Kit.Panel(canvas, "About", Theme.Surface, Theme.Corner);
        Kit.TopBand(about.Node, 150, Theme.HeaderHeight + 350);
        about.Node.Layout!.SizeDelta = new Vector2(-80, 150);
        var aboutIcon = Kit.Icon(about.Node, "Icon", Icons.Info, Theme.Primary, 1.8f);
        Kit.Place(aboutIcon.Node, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        var aboutText = Kit.Label(about.Node, "Text", "横顔", 30, Theme.Ink, TextAlign.LowerLeft);
        // Name and version are both anchored at the card's middle height, but the name's pivot is
        // its bottom edge and the version's its top edge. With offsets of 2 and -2 they sit above
        // and below the middle, 4 units apart.
        Kit.Place(aboutText.Node, new Vector2(0, 0.5f), new Vector2(130, 2), new Vector2(500, 50), new Vector2(0, 0));
        var versionText = Kit.Label(about.Node, "User_Version", "", 26, Theme.InkSoft, TextAlign.UpperLeft);
        Kit.Place(versionText.Node, new Vector2(0, 0.5f), new Vector2(130, -2), new Vector2(500, 44), new Vector2(0, 1));
        versionText.Node.Add(new User_Version { Version = versionText });

        var supportSection = Kit.Label(canvas, "SupportSection", "サポート", 26, Theme.InkSoft, TextAlign.MiddleLeft, bold: true);
        Kit.TopBand(supportSection.Node, 50, Theme.HeaderHeight + 540);
        supportSection.Node.Layout!.SizeDelta = new Vector2(-100, 50);
        var guide = Row(canvas, "HelpButton", "使い方ガイド", "撮影から保存までの手順を確認します", Icons.Help, Theme.HeaderHeight + 600, stroke: 1.8f);
        var contact = Row(canvas, "ContactButton", "お問い合わせ", "メールでご質問・ご要望を送ります", Icons.Mail, Theme.HeaderHeight + 765, stroke: 1.8f);
        var webPage = Row(canvas, "WebPageButton", "ホームページ", "最新のお知らせをブラウザで開きます", Icons.Globe, Theme.HeaderHeight + 930, stroke: 1.8f);
        // Both overlays are added after the rows so that they lie over them, and before the
        // components below, which take them as arguments.
        var networkError = NetworkError(canvas);
        var copyPanel = CopyPanel(canvas);

        var fade = Kit.Fade(scene);
        controller = canvas.Add(new Config { fade = fade, copyPanel = copyPanel });
        // Blocked is a callback, so STOP and END are read when it is asked, not once while the
        // scene is built.
        var help = canvas.Add(new HelpOpener { Blocked = () => controller.STOP || controller.END });
        var mail = canvas.Add(new MailOpen
        {
            url = ApiAddress.Url(scene.Runtime, ApiAddress.CONTACT),
            texteTitle = "【横顔】お問い合わせ",
            textTop = "お問い合わせ内容をご記入ください。",
            textCaution = "※ 下記の端末情報は、お問い合わせへの回答に使用いたします。削除・変更せずにそのまま送信してください。",
            Network_Error = networkError,
            copyPanel = copyPanel,
        });
        var page = canvas.Add(new WebOpen { url = ApiAddress.Url(scene.Runtime, ApiAddress.PAGE), Network_Error = networkError, copyPanel = copyPanel });

        // Wiring.
        member.OnClick.AddListener(controller.AddUserData);
        guide.OnClick.AddListener(() => help.GoHelp(HelpPages.Contents));
        contact.OnClick.AddListener(mail.Send);
        webPage.OnClick.AddListener(page.Send);
    }

    /// <summary>The overlay the contact and web-page requests show when the server cannot be reached; a tap hides it.</summary>
    private static Node NetworkError(Node canvas)
    {
        var overlay = Kit.Box(canvas, "Network_Error");
        Kit.Fill(overlay);
        overlay.Add(new Image { Color = Theme.Scrim });
        var card = Kit.Panel(overlay, "Card", Theme.Surface, Theme.Corner);
        Kit.Place(card.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 420), new Vector2(0.5f, 0.5f));
        var icon = Kit.Icon(card.Node, "Icon", Icons.Caution, Theme.Warning, 2.2f);
        Kit.Place(icon.Node, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(72, 72), new Vector2(0.5f, 1));
        var title = Kit.Label(card.Node, "Title", "通信エラー", 38, Theme.Warning, bold: true);
        // Offsets count down from the card's top edge. The title covers 118 to 178 and the message
        // 195 to 295; the hint, anchored at the bottom of the 420-high card, covers 344 to 384, so
        // a longer message has about 49 units to grow into.
        Kit.Place(title.Node, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(560, 60), new Vector2(0.5f, 1));
        var text = Kit.Label(card.Node, "Message", "サーバーに接続できませんでした。\n通信状況をご確認ください。", 28, Theme.Ink);
        text.LineSpacing = 1.3f;
        Kit.Place(text.Node, new Vector2(0.5f, 1), new Vector2(0, -195), new Vector2(580, 100), new Vector2(0.5f, 1));
        var hint = Kit.Label(card.Node, "Hint", "画面をタップすると閉じます", 24, Theme.InkSoft);
        Kit.Place(hint.Node, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(580, 40), new Vector2(0.5f, 0));
        // Hidden only after its children are in place; the caller hands this same node to both
        // openers.
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>What could not be opened, with a control that copies it (see <see cref="Ui.CopyPanel"/>).</summary>
    private static CopyPanel CopyPanel(Node canvas)
    {
        var overlay = Kit.Fill(Kit.Panel(canvas, "CopyPanel", Theme.Scrim).Node);
        var card = Kit.Panel(overlay, "Card", Theme.Surface, Theme.Corner);
        Kit.Place(card.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 940), new Vector2(0.5f, 0.5f));
        var title = Kit.Label(card.Node, "Title", "", 34, Theme.Ink, bold: true);
        Kit.Place(title.Node, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(620, 56), new Vector2(0.5f, 1));
        var note = Kit.Label(card.Node, "Note", "", 24, Theme.InkSoft, TextAlign.UpperLeft);
        note.LineSpacing = 1.3f;
        Kit.Place(note.Node, new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(620, 70), new Vector2(0.5f, 1));
        var box = Kit.Panel(card.Node, "ContentBox", Theme.Background, 14);
        Kit.Place(box.Node, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(620, 550), new Vector2(0.5f, 1));
        // Clips the text to the box. The content can be longer than 550 units, and without the
        // mask it would run over the copied notice and the buttons below.
        box.Node.Add(new RectMask());
        var content = Kit.Label(box.Node, "Content", "", 20, Theme.Ink, TextAlign.UpperLeft);
        content.LineSpacing = 1.25f;
        Kit.Fill(content.Node, 18, 14, 18, 14);
        var copied = Kit.Label(card.Node, "Copied", "", 24, Theme.Primary, bold: true);
        // Anchored at the card's bottom, unlike the box. The box ends 740 below the top of the
        // 940-high card, this line covers 750 to 790 and the buttons 804 to 900, so changing the
        // card's height shifts these against the box.
        Kit.Place(copied.Node, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(620, 40), new Vector2(0.5f, 0));
        var close = Kit.OutlineButton(card.Node, "CopyCloseButton", "閉じる", 30);
        Kit.Place(close.Node, new Vector2(0.5f, 0), new Vector2(-160, 40), new Vector2(290, 96), new Vector2(0.5f, 0));
        var copy = Kit.Button(card.Node, "CopyButton", "コピーする", Theme.Primary, SKColors.White, 30);
        // Mirrors the close button: centres at -160 and 160 with a width of 290 leave 30 units
        // between the two.
        Kit.Place(copy.Node, new Vector2(0.5f, 0), new Vector2(160, 40), new Vector2(290, 96), new Vector2(0.5f, 0));
        // The component sits on the canvas, not on the overlay it controls, so hiding the overlay
        // does not deactivate the component's own node. The four texts it receives start empty,
        // apart from their styling.
        var panel = canvas.Add(new CopyPanel { panel = overlay, heading = title, note = note, content = content, copied = copied });
        close.OnClick.AddListener(panel.Close);
        copy.OnClick.AddListener(panel.Copy);
        overlay.SetActive(false);
        return panel;
    }

    /// <summary>
    /// One tappable settings row. The top offset must already include the header height, and the
    /// height is fixed at 150, so the support rows' step of 165 leaves gaps of 15. The caller
    /// attaches the click action to the returned button.
    /// </summary>
    private static Button Row(Node canvas, string name, string caption, string note, string icon, float top, float stroke = 0)
    {
        var button = Kit.Card(canvas, name, top, 150, Theme.Surface);
        var badge = Kit.Icon(button.Node, "Icon", icon, Theme.Primary, stroke);
        Kit.Place(badge.Node, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        Kit.CaptionAndNote(button.Node, caption, note, 130, 34, 24, Theme.Ink, Theme.InkSoft);
        Kit.Chevron(button.Node, Theme.InkSoft, 40);
        return button;
    }
}
