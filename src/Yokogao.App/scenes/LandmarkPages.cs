using System.Numerics;
using SkiaSharp;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>
/// The contents of the capture scene's guide line page ("L") and landmark page (4). The capture
/// scene calls these with the page's object (filling the screen in its canvas) before it collects
/// the page's graphics for the fade, and keeps what they return.
/// </summary>
internal static class LandmarkPages
{
    /// <summary>The guide's size and place when the scene starts, in screen pixels from the screen's centre.</summary>
    public static readonly Vector2 GuideStartSize = new(300, 56);
    public static readonly Vector2 GuideStartOffset = new(0, -330);

    /// <summary>
    /// Page "L": the guide line over the photo (dragged, pinched, its ends dragged), a picture that
    /// tells the user to photograph a ruler beside the face, and the reset control. Returns the
    /// guide, whose <see cref="View_Swipe_Guide.GetWide"/> the controller reads.
    /// </summary>
    public static View_Swipe_Guide BuildPageL(Node page)
    {
        var fonts = page.Runtime.Services.Fonts;
        var pictures = new LandmarkPictures(fonts.Regular, fonts.Bold);

        var hint = Kit.Panel(page, "RulerHint", Theme.Surface, 18);
        Kit.Place(hint.Node, new Vector2(0.5f, 0.5f), new Vector2(-200, 240), new Vector2(236, 262), new Vector2(0.5f, 0.5f));
        hint.OutlineWidth = 3;
        hint.OutlineColor = Theme.Line;
        var picture = Kit.Box(hint.Node, "RulerHintPicture").Add(new Image { Sprite = pictures.RulerHint(420, 300) });
        picture.RaycastTarget = false;
        Kit.Place(picture.Node, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(216, 154), new Vector2(0.5f, 1));
        var caption = Kit.Label(hint.Node, "RulerHintText", "顔の横に定規（3 cm の\n目印）を写し、赤い線の\n両端を 3 cm に合わせます", 16, Theme.Ink, TextAlign.UpperCenter);
        caption.LineSpacing = 1.15f;
        Kit.Place(caption.Node, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(226, 80), new Vector2(0.5f, 0));

        var guide = Guide(page);

        var tips = Kit.Label(page, "GuideTips", "ドラッグで移動・両端の●で長さを調整\n（ピンチ・ホイールでも伸び縮みします）", 20, Theme.InkSoft, TextAlign.MiddleLeft);
        tips.LineSpacing = 1.15f;
        Kit.Place(tips.Node, new Vector2(0.5f, 0), new Vector2(-345, 222), new Vector2(430, 62), new Vector2(0, 0));
        var reset = Kit.OutlineButton(page, "GuideResetButton", "線を元に戻す", 24);
        Kit.Place(reset.Node, new Vector2(0.5f, 0), new Vector2(345, 222), new Vector2(240, 62), new Vector2(1, 0));
        reset.OnClick.AddListener(guide.ResetButton);
        return guide;
    }

    /// <summary>The guide line in a layer of screen pixels over the page, with a grip at each end.</summary>
    internal static View_Swipe_Guide Guide(Node page)
    {
        var pixels = Kit.Box(page, "GuidePixels");
        pixels.Add(new PixelUnits());
        var node = Kit.Box(pixels, "OneLine");
        Kit.Place(node, new Vector2(0.5f, 0.5f), GuideStartOffset, GuideStartSize, new Vector2(0.5f, 0.5f));
        node.Add(new GuideLineGraphic { Color = SKColors.White });
        var guide = node.Add(new View_Swipe_Guide());
        guide.EndGrip_L = Grip(node, "EndGrip_L", 0);
        guide.EndGrip_R = Grip(node, "EndGrip_R", 1);
        return guide;
    }

    private static Node Grip(Node guide, string name, float side)
    {
        // Reaches over the end bar and the round grip under it; transparent, it only takes the press.
        var grip = Kit.Box(guide, name);
        Kit.Place(grip, new Vector2(side, 0.5f), new Vector2(0, -14), new Vector2(48, 112), new Vector2(0.5f, 0.5f));
        grip.Add(new Image { Color = SKColors.Transparent });
        return grip;
    }
}
