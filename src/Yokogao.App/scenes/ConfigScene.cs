using System.Numerics;
using SkiaSharp;
using Yokogao.App.Server;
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
        Config? controller = null;
        Kit.Header(canvas, "設定", () => controller?.GoMenu());

        var section = Kit.Label(canvas, "AccountSection", "アカウント", 26, Theme.InkSoft, TextAlign.MiddleLeft, bold: true);
        Kit.TopBand(section.Node, 50, Theme.HeaderHeight + 40);
        section.Node.Layout!.SizeDelta = new Vector2(-100, 50);

        var member = Row(canvas, "UserDataButton", "会員情報", "会員番号とバージョンを表示します", Icons.Person, Theme.HeaderHeight + 100);

        var aboutSection = Kit.Label(canvas, "AboutSection", "このアプリについて", 26, Theme.InkSoft, TextAlign.MiddleLeft, bold: true);
        Kit.TopBand(aboutSection.Node, 50, Theme.HeaderHeight + 290);
        aboutSection.Node.Layout!.SizeDelta = new Vector2(-100, 50);
        var about = Kit.Panel(canvas, "About", Theme.Surface, Theme.Corner);
        Kit.TopBand(about.Node, 150, Theme.HeaderHeight + 350);
        about.Node.Layout!.SizeDelta = new Vector2(-80, 150);
        var aboutIcon = Kit.Icon(about.Node, "Icon", Icons.Info, Theme.Primary, 1.8f);
        Kit.Place(aboutIcon.Node, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        var aboutText = Kit.Label(about.Node, "Text", "横顔 Yokogao", 30, Theme.Ink, TextAlign.LowerLeft);
        Kit.Place(aboutText.Node, new Vector2(0, 0.5f), new Vector2(130, 2), new Vector2(500, 50), new Vector2(0, 0));
        var versionText = Kit.Label(about.Node, "User_Version", "", 26, Theme.InkSoft, TextAlign.UpperLeft);
        Kit.Place(versionText.Node, new Vector2(0, 0.5f), new Vector2(130, -2), new Vector2(500, 44), new Vector2(0, 1));
        versionText.Node.Add(new User_Version { Version = versionText });

        var supportSection = Kit.Label(canvas, "SupportSection", "サポート", 26, Theme.InkSoft, TextAlign.MiddleLeft, bold: true);
        Kit.TopBand(supportSection.Node, 50, Theme.HeaderHeight + 540);
        supportSection.Node.Layout!.SizeDelta = new Vector2(-100, 50);
        var guide = Row(canvas, "HelpButton", "使い方ガイド", "撮影から保存までの手順を確認します", Icons.Help, Theme.HeaderHeight + 600, stroke: 1.8f);

        var fade = Kit.Fade(scene);
        controller = canvas.Add(new Config { fade = fade });
        var help = canvas.Add(new HelpOpener { Blocked = () => controller.STOP || controller.END });

        // Wiring.
        member.OnClick.AddListener(controller.AddUserData);
        guide.OnClick.AddListener(() => help.GoHelp(HelpPages.Contents));
    }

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
