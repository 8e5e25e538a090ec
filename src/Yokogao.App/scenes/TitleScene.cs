/*
 * Lays out the title screen and links the objects that carry the login. They form a ring: Title
 * starts the request through LoginSend, POST_Json_LogIn holds the NowLoading_Title, and that holds
 * the Title together with the two notice cards and the user number label. Because of the ring the
 * last link, LoginSend, can only be set once the other objects exist.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Server;
using Yokogao.App.Shell;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>"Title": where the app begins; the mark and name, then on to the menu.</summary>
internal sealed class TitleScene : SceneDescription
{
    public override string Name => "Title";

    public override void Build(Scene scene)
    {
        var canvas = Kit.Canvas(scene);
        var bg = Kit.Background(canvas, Theme.Primary);
        bg.GradientBottom = Theme.PrimaryDark;

        // Half of 300 as the corner makes the mark a circle.
        var mark = Kit.Panel(canvas, "Mark", SKColors.White, corner: 150);
        Kit.Place(mark.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        // The profile is drawn as two icons. Both get the same insets of 40, and so the same 220
        // square, because different insets would pull the front and back of the head apart.
        var face = Kit.Icon(mark.Node, "Profile", Icons.Profile, Theme.Primary, 1.3f);
        Kit.Fill(face.Node, 40, 40, 40, 40);
        var head = Kit.Icon(mark.Node, "ProfileBack", Icons.ProfileBack, Theme.Primary, 1.3f);
        Kit.Fill(head.Node, 40, 40, 40, 40);

        var name = Kit.Label(canvas, "AppName", "横顔", 120, SKColors.White, bold: true);
        Kit.Place(name.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(600, 150), new Vector2(0.5f, 0.5f));
        var latin = Kit.Label(canvas, "AppNameLatin", "よ こ が お", 34, new SKColor(0xD6, 0xEA, 0xF1));
        Kit.Place(latin.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(600, 50), new Vector2(0.5f, 0.5f));
        var lead = Kit.Label(canvas, "Lead", "横顔の撮影と口元のシミュレーション", 30, SKColors.White);
        Kit.Place(lead.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -240), new Vector2(680, 50), new Vector2(0.5f, 0.5f));

        // Empty at first; the label is handed to NowLoading_Title below.
        var userId = Kit.Label(canvas, "User_ID", "", 32, SKColors.White);
        Kit.Place(userId.Node, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(600, 50), new Vector2(0.5f, 0));
        var version = Kit.Label(canvas, "Version", "", 24, new SKColor(0xD6, 0xEA, 0xF1));
        Kit.Place(version.Node, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(600, 40), new Vector2(0.5f, 0));
        // The name is qualified because System also has a Version type, and the plain name would
        // be ambiguous between the two.
        version.Node.Add(new Server.Version { version = version });

        // The loading overlay of the login is the title's blind.
        var blind = Kit.Panel(canvas, "Blind", SKColors.Black.WithAlpha(0));
        // Starts with alpha 0 and inactive, so both have to change before it darkens the screen.
        // Title and NowLoading_Title hold the same panel.
        Kit.Fill(blind.Node);
        blind.Node.SetActive(false);

        // Both notices are built hidden at the same central place and size, so they would cover
        // each other if shown together.
        var welcome = Notice(canvas, "Welcome", Icons.Profile, Theme.Primary, "ようこそ「横顔」へ",
            "ご利用ありがとうございます。\n会員番号は設定の「会員情報」で\nいつでも確認できます。", "画面をタップして始める");
        var networkError = Notice(canvas, "NETWORK_ERROR", Icons.Caution, Theme.Warning, "通信エラー",
            "サーバーに接続できませんでした。\n通信環境をご確認ください。", "このままメニューへ進みます");

        var rotation = canvas.Add(new Rot_test());
        var fade = Kit.Fade(scene);

        // Created first of the three because NowLoading_Title needs it, and the login in turn
        // needs NowLoading_Title.
        var title = canvas.Add(new Title { fade = fade, Blind = blind, Rot_Test = rotation, menuFadeSec = 3f });
        // Two properties differ only in the case of one letter: fade takes the blind and Fade
        // takes the scene's own fade. Take care not to swap them.
        var loading = canvas.Add(new NowLoading_Title
        {
            Title = title, fade = blind, Fade = fade, User_ID = userId, Welcome = welcome, NETWORK_ERROR = networkError,
        });
        var login = canvas.Add(new POST_Json_LogIn { NowLoading = loading, url = ApiAddress.Url(scene.Runtime, ApiAddress.CONFIRM) });
        // Sits on the card's own node, which Notice has left inactive, and not on the canvas like
        // the other components.
        welcome.Add(new Welcome { Title = title });

        // Wiring: the title logs in as it starts.
        title.LoginSend = login.Send;
    }

    /// <summary>A card in the middle of the title: a picture, a headline, a message and a hint; hidden until shown.</summary>
    private static Node Notice(Node canvas, string name, string icon, SKColor ink, string headline, string message, string hint)
    {
        // The card is 560 high. From the top, the picture takes 40 to 136, the headline 150 to 210
        // and the message 230 to 400; the hint is placed from the bottom and takes 474 to 524.
        var card = Kit.Panel(canvas, name, Theme.Surface, Theme.Corner);
        Kit.Place(card.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 560), new Vector2(0.5f, 0.5f));
        var picture = Kit.Icon(card.Node, "Icon", icon, ink, 1.8f);
        Kit.Place(picture.Node, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(96, 96), new Vector2(0.5f, 1));
        // The profile picture needs its second half at exactly the same place and size as the
        // first.
        if (icon == Icons.Profile)
        {
            var back = Kit.Icon(card.Node, "IconBack", Icons.ProfileBack, ink, 1.8f);
            Kit.Place(back.Node, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(96, 96), new Vector2(0.5f, 1));
        }
        var head = Kit.Label(card.Node, "Title", headline, 38, Theme.Ink, bold: true);
        Kit.Place(head.Node, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(580, 60), new Vector2(0.5f, 1));
        var body = Kit.Label(card.Node, "Message", message, 28, Theme.InkSoft, TextAlign.UpperCenter);
        body.LineSpacing = 1.3f;
        Kit.Place(body.Node, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(580, 170), new Vector2(0.5f, 1));
        var tip = Kit.Label(card.Node, "Hint", hint, 26, Theme.Primary);
        Kit.Place(tip.Node, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(580, 50), new Vector2(0.5f, 0));
        // Hidden only after its contents are in place. The node is returned so that the caller can
        // show it or add components to it.
        card.Node.SetActive(false);
        return card.Node;
    }
}
