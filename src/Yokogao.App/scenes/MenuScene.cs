/*
 * Builds the main menu: a welcome card, three large tiles, the free storage line, a hidden storage
 * warning and a hidden notice for dropped files. Tile makes the three buttons and StorageWarning
 * the window, and Build hands them to the components that work them. The window and the fade are
 * made before MenuManager, which takes both, and the listeners come after it because they are its
 * methods. The capture tile is shared: it calls the manager's Send and is also given to
 * MenuPhotoDrop.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Server;
using Yokogao.App.Shell;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>"Menu": capture, the saved records, the settings; the storage warning.</summary>
internal sealed class MenuScene : SceneDescription
{
    public override string Name => "Menu";

    public override void Build(Scene scene)
    {
        var canvas = Kit.Canvas(scene);
        Kit.Background(canvas, Theme.Background);
        Kit.Header(canvas, "メニュー");

        // A welcome card with the app's mark.
        var hero = Kit.Panel(canvas, "Hero", Theme.Surface, Theme.Corner);
        Kit.TopBand(hero.Node, 230, Theme.HeaderHeight + 40);
        // The band is stretched across the canvas, so a width of -80 means the canvas width less
        // 80, not a fixed size; the height repeats the 230 passed to TopBand.
        hero.Node.Layout!.SizeDelta = new Vector2(-80, 230);
        var badge = Kit.Panel(hero.Node, "Badge", Theme.PrimarySoft, 70);
        Kit.Place(badge.Node, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(140, 140), new Vector2(0, 0.5f));
        Kit.Fill(Kit.Icon(badge.Node, "Profile", Icons.Profile, Theme.Primary, 1.4f).Node, 20, 20, 20, 20);
        Kit.Fill(Kit.Icon(badge.Node, "ProfileBack", Icons.ProfileBack, Theme.Primary, 1.4f).Node, 20, 20, 20, 20);
        var heroTitle = Kit.Label(hero.Node, "HeroTitle", "横顔シミュレーション", 38, Theme.Ink, TextAlign.LowerLeft, bold: true);
        // Title and text share an anchor at the card's middle. The title stands on its lower edge
        // 8 above it and the text hangs from its upper edge 8 below it, so the gap stays 16 if
        // either height changes.
        Kit.Place(heroTitle.Node, new Vector2(0, 0.5f), new Vector2(210, 8), new Vector2(420, 56), new Vector2(0, 0));
        var heroText = Kit.Label(hero.Node, "HeroText", "撮影・記録・比較をこの端末で", 27, Theme.InkSoft, TextAlign.UpperLeft);
        Kit.Place(heroText.Node, new Vector2(0, 0.5f), new Vector2(210, -8), new Vector2(420, 50), new Vector2(0, 1));

        // Tile makes every card 180 high, so tops 210 apart leave 30 between them: this one ends
        // at 610 and the next starts at 640.
        var capture = Tile(canvas, "PhotoButton", "撮影する", "横顔を撮影して口元を調整します", Icons.Camera, primary: true, top: 430);
        var data = Tile(canvas, "DataButton", "記録を見る", "保存した記録の一覧と比較", null, primary: false, top: 640);
        var config = Tile(canvas, "ConfigButton", "設定", "会員情報・使い方・お問い合わせ", Icons.Gear, primary: false, top: 850);

        var storageCaption = Kit.Label(canvas, "StorageCaption", "端末の空き容量（メガバイト）：", 24, Theme.InkSoft, TextAlign.MiddleRight);
        // The caption ends 40 right of the middle and the value starts at 48, so caption and
        // number read as one line with a gap of 8, however many digits come.
        Kit.Place(storageCaption.Node, new Vector2(0.5f, 0), new Vector2(40, 50), new Vector2(400, 40), new Vector2(1, 0));
        var storageLabel = Kit.Label(canvas, "StorageText", "", 24, Theme.InkSoft, TextAlign.MiddleLeft);
        Kit.Place(storageLabel.Node, new Vector2(0.5f, 0), new Vector2(48, 50), new Vector2(300, 40), new Vector2(0, 0));
        canvas.Add(new Storage_Check { storage = storageLabel });

        var window = StorageWarning(canvas);

        var fade = Kit.Fade(scene);
        var menu = canvas.Add(new MenuManager { fade = fade, Window = window, url = ApiAddress.Url(scene.Runtime, ApiAddress.CONFIRM) });

        // Wiring: a capture starts only after the check with the server.
        capture.OnClick.AddListener(menu.Send);
        // What became of a file dropped on the window, over the free storage line.
        // Within the screen's margins, on up to two lines (a dropped file's name may be long).
        var dropNotice = Kit.Label(canvas, "DropNotice", "", 24, Theme.Warning, bold: true);
        dropNotice.Wrap = true;
        dropNotice.MinFontSize = 16;
        // The notice starts 110 from the bottom. The storage line ends at 50 + 40 = 90, so 20 stay
        // clear between them.
        Kit.Place(dropNotice.Node, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(690, 76), new Vector2(0.5f, 0));
        dropNotice.Node.SetActive(false);
        canvas.Add(new Yokogao.App.Desktop.MenuPhotoDrop { photoButton = capture, notice = dropNotice });
        data.OnClick.AddListener(menu.GoData);
        config.OnClick.AddListener(menu.GoConfig);
    }

    /// <summary>A large menu control: icon badge, caption and a line of explanation.</summary>
    private static Button Tile(Node canvas, string name, string caption, string note, string? icon, bool primary, float top)
    {
        var button = Kit.Card(canvas, name, top, 180, primary ? Theme.Primary : Theme.Surface);
        var card = button.Node;
        if (!primary)
        {
            var image = card.Require<Image>();
            image.OutlineWidth = 2;
            image.OutlineColor = Theme.Line;
        }

        var badge = Kit.Panel(card, "Badge", primary ? SKColors.White.WithAlpha(0x30) : Theme.PrimarySoft, 50);
        Kit.Place(badge.Node, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        var iconInk = primary ? SKColors.White : Theme.Primary;
        // A null icon picks the records picture, drawn as two icons, frame and content. Both have
        // the same inset of 22, leaving 56 of the badge's 100, so that they lie exactly over each
        // other.
        if (icon is null)
        {
            Kit.Fill(Kit.Icon(badge.Node, "Frame", Icons.PhotoFrame, iconInk, 1.8f).Node, 22, 22, 22, 22);
            Kit.Fill(Kit.Icon(badge.Node, "Picture", Icons.PhotoContent, iconInk).Node, 22, 22, 22, 22);
        }
        else
        {
            Kit.Fill(Kit.Icon(badge.Node, "Icon", icon, iconInk).Node, 22, 22, 22, 22);
        }

        Kit.CaptionAndNote(card, caption, note, 170, 40, 25,
            primary ? SKColors.White : Theme.Ink, primary ? new SKColor(0xD6, 0xEA, 0xF1) : Theme.InkSoft);
        Kit.Chevron(card, primary ? SKColors.White : Theme.InkSoft, 44);
        return button;
    }

    /// <summary>The storage warning: a dimmed screen with a card; a tap anywhere closes it.</summary>
    private static Node StorageWarning(Node canvas)
    {
        var window = Kit.Panel(canvas, "Window", Theme.Scrim);
        Kit.Fill(window.Node);
        var card = Kit.Panel(window.Node, "Card", Theme.Surface, Theme.Corner);
        Kit.Place(card.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 520), new Vector2(0.5f, 0.5f));
        var icon = Kit.Icon(card.Node, "Caution", Icons.Caution, Theme.Warning, 1.8f);
        Kit.Place(icon.Node, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(96, 96), new Vector2(0.5f, 1));
        var title = Kit.Label(card.Node, "Title", "空き容量が不足しています", 38, Theme.Ink, bold: true);
        Kit.Place(title.Node, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(560, 60), new Vector2(0.5f, 1));
        // The figure 1300 is plain text and is not read from the storage check, so a change of
        // that limit has to be made here too.
        var body = Kit.Label(card.Node, "Message",
            "撮影には 1300 メガバイト以上の空き容量が必要です。不要なデータを削除してから、もう一度お試しください。",
            28, Theme.InkSoft, TextAlign.UpperCenter);
        body.LineSpacing = 1.25f;
        // Longer notices (why a capture cannot start) get smaller rather than run over the hint.
        body.MinFontSize = 18;
        // Down from the card's top: icon 40 to 136, title 150 to 210, message 230 to 400. The hint
        // takes 434 to 484 of the 520, so the message can grow by 34 before they meet.
        Kit.Place(body.Node, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(540, 170), new Vector2(0.5f, 1));
        var hint = Kit.Label(card.Node, "Hint", "画面をタップすると閉じます", 26, Theme.Primary);
        Kit.Place(hint.Node, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(540, 50), new Vector2(0.5f, 0));
        // Hidden only after its parts are in place; Build passes the node to MenuManager as its
        // Window.
        window.Node.SetActive(false);
        return window.Node;
    }
}
