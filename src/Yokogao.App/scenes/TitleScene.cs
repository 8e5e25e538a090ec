using System.Numerics;
using SkiaSharp;
using Yokogao.App.Shell;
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

        var mark = Kit.Panel(canvas, "Mark", SKColors.White, corner: 150);
        Kit.Place(mark.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        var face = Kit.Icon(mark.Node, "Profile", Icons.Profile, Theme.Primary, 1.3f);
        Kit.Fill(face.Node, 40, 40, 40, 40);
        var head = Kit.Icon(mark.Node, "ProfileBack", Icons.ProfileBack, Theme.Primary, 1.3f);
        Kit.Fill(head.Node, 40, 40, 40, 40);

        var name = Kit.Label(canvas, "AppName", "横顔", 120, SKColors.White, bold: true);
        Kit.Place(name.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(600, 150), new Vector2(0.5f, 0.5f));
        var latin = Kit.Label(canvas, "AppNameLatin", "Y O K O G A O", 34, new SKColor(0xD6, 0xEA, 0xF1));
        Kit.Place(latin.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(600, 50), new Vector2(0.5f, 0.5f));
        var lead = Kit.Label(canvas, "Lead", "横顔の撮影と口元のシミュレーション", 30, SKColors.White);
        Kit.Place(lead.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -240), new Vector2(680, 50), new Vector2(0.5f, 0.5f));

        var blind = Kit.Panel(canvas, "Blind", SKColors.Black.WithAlpha(0));
        Kit.Fill(blind.Node);
        blind.Node.SetActive(false);

        var rotation = canvas.Add(new Rot_test());
        var fade = Kit.Fade(scene);

        canvas.Add(new Title { fade = fade, Blind = blind, Rot_Test = rotation, menuFadeSec = 3f });
    }
}
