using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>
/// The contents of the capture scene's guide line page ("L") and landmark page (4). The capture
/// scene calls these with the page's object (filling the screen in its canvas) before it collects
/// the page's graphics for the fade, and keeps what they return.
/// </summary>
internal static class LandmarkPages
{
    /// <summary>
    /// The guide's size and place when the scene starts, in screen pixels from the screen's centre,
    /// for a picture 1080 pixels wide (a 1080 × 1920 screen); other screens scale them with the picture.
    /// </summary>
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

    private const string ArrowUp = "M4.5 15.5 L12 8 L19.5 15.5";
    private const string ArrowDown = "M4.5 8.5 L12 16 L19.5 8.5";
    private const string ArrowLeft = "M15.5 4.5 L8 12 L15.5 19.5";
    private const string ArrowRight = "M8.5 4.5 L16 12 L8.5 19.5";
    private const string ResetIcon = "M5.2 13.2 A7 7 0 1 0 7.4 6.6 M7.4 2.6 V6.8 H11.6";

    /// <summary>Template buttons: their spacing (equal to their width) in the strip, of which four show at a time.</summary>
    private const float TemplateStep = 160;

    /// <summary>
    /// Page 4: the eight landmark handles on the landmark panel over the photo (red marks, the
    /// selected one green with a ring), the selected landmark's sample picture and name labels,
    /// the selection and arrow controls with the reset, and the swiped strip of template buttons.
    /// The template buttons become the page's <see cref="UIPage.Buttons"/>.
    /// </summary>
    public static LandmarkPage4 BuildPage4(Node page, UIPage uiPage)
    {
        var runtime = page.Runtime;
        var fonts = runtime.Services.Fonts;
        var pictures = new LandmarkPictures(fonts.Regular, fonts.Bold);
        var controls = Kit.Box(page, "LandmarkControls");

        // The swipe recogniser first: the strip reads it in the same frame.
        var swipe = controls.Add(new View_Swipe());

        // The handles, on the landmark panel in a layer of screen pixels.
        var pixels = Kit.Box(page, "LandmarkPixels");
        pixels.Add(new PixelUnits());
        var panel = Kit.Box(pixels, "Landmark_Panel");
        var placement = panel.Add(new LandmarkPanelPlacement());
        var red = LandmarkPictures.Mark(LandmarkPictures.Red, 72);
        var green = LandmarkPictures.Mark(LandmarkPictures.Green, 72);
        var ring = LandmarkPictures.Ring(256);
        var handles = new Node[8];
        var marks = new Image[8];
        var drugs = new Drug_2D[8];
        var visuals = new Node[8];
        for (var i = 0; i < 8; i++)
        {
            var handle = Kit.Box(panel, "Wire_Frame_" + LandmarkPictures.Abbreviations[i]);
            // Small enough that close landmarks (TLL and Vmi) are each taken at their own centre.
            Kit.Place(handle, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22), new Vector2(0.5f, 0.5f));
            handle.LocalPosition = new Vector3(FrameTemplates.Rows[0][i], 0);
            handle.Add(new Image { Color = SKColors.Transparent });
            handle.Add(new TouchArea());
            var visual = Kit.Box(handle, "Visual");
            Kit.Place(visual, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1), new Vector2(0.5f, 0.5f));
            // At rest the ring (50) hides behind the mark at half scale; it flashes out to 250.
            var ringHolder = Kit.Box(visual, "RingHolder");
            Kit.Place(ringHolder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1), new Vector2(0.5f, 0.5f));
            ringHolder.LocalScale = new Vector3(0.5f, 0.5f, 1);
            var ringImage = Kit.Box(ringHolder, "Ring").Add(new Image { Sprite = ring });
            ringImage.RaycastTarget = false;
            Kit.Place(ringImage.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), new Vector2(0.5f, 0.5f));
            var mark = Kit.Box(visual, "Mark").Add(new Image { Sprite = i == 0 ? green : red });
            mark.RaycastTarget = false;
            Kit.Place(mark.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(23, 23), new Vector2(0.5f, 0.5f));
            handles[i] = handle;
            marks[i] = mark;
            visuals[i] = visual;
            drugs[i] = handle.Add(new Drug_2D { Rt = ringImage.Node });
        }
        placement.visuals = visuals;
        placement.Place(runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);

        // The selected landmark's sample: where it lies on a profile, and its names.
        var card = Kit.Panel(page, "LandmarkSample", Theme.Surface, 16);
        Kit.Place(card.Node, new Vector2(0.5f, 0.5f), new Vector2(-228, 40), new Vector2(176, 262), new Vector2(0.5f, 0.5f));
        card.OutlineWidth = 3;
        card.OutlineColor = Theme.Line;
        var samples = Enumerable.Range(0, 8).Select(i => pictures.LandmarkSample(i, 320, 340)).ToArray();
        var sampleImage = Kit.Box(card.Node, "SamplePicture").Add(new Image { Sprite = samples[0] });
        sampleImage.RaycastTarget = false;
        Kit.Place(sampleImage.Node, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(160, 170), new Vector2(0.5f, 1));
        var (pick, pickRt, abbreviations) = LabelPicture(card.Node, "Pick", new Vector2(0.5f, 0), new Vector2(0, 46),
            LandmarkPictures.Abbreviations.Select(a => pictures.Label(a, 64, LandmarkPictures.Green, useBold: true)).ToArray());
        var (pickJp, pickJpRt, names) = LabelPicture(card.Node, "Pick_jp", new Vector2(0.5f, 0), new Vector2(0, 14),
            LandmarkPictures.JapaneseNames.Select(n => pictures.Label(n, 36, Theme.Ink, useBold: true)).ToArray());
        var wsi = card.Node.Add(new Wire_Sample_Image
        {
            image = sampleImage, Pick = pick, Pick_jp = pickJp, images = samples, sprites = abbreviations, sprites_jp = names, Rt = pickRt, Rt_jp = pickJpRt,
        });

        // The selector: previous, the selected landmark's names, next.
        var bottom = Kit.Box(page, "LandmarkBottom");
        Kit.Place(bottom, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(750, 294), new Vector2(0.5f, 0));
        var pill = Kit.Panel(bottom, "SelectedLandmark", Theme.Surface, 40);
        Kit.Place(pill.Node, new Vector2(0.5f, 0), new Vector2(0, 204), new Vector2(490, 80), new Vector2(0.5f, 0));
        pill.OutlineWidth = 3;
        pill.OutlineColor = LandmarkPictures.Green;
        var (abbrLabel, abbrRt, abbrSprites) = LabelPicture(pill.Node, "Set_Sprite", new Vector2(0, 0.5f), new Vector2(34, 0),
            LandmarkPictures.Abbreviations.Select(a => pictures.Label(a, 60, LandmarkPictures.Green, useBold: true)).ToArray(), new Vector2(0, 0.5f));
        var (jpLabel, jpRt, jpSprites) = LabelPicture(pill.Node, "Set_Sprite_jp", new Vector2(0, 0.5f), new Vector2(150, 0),
            LandmarkPictures.JapaneseNames.Select(n => pictures.Label(n, 44, Theme.Ink, useBold: true)).ToArray(), new Vector2(0, 0.5f));
        var setSprite = abbrLabel.Node.Add(new Set_Sprite { Image = abbrLabel, Rt = abbrRt, sprites = abbrSprites });
        var setSpriteJp = jpLabel.Node.Add(new Set_Sprite { Image = jpLabel, Rt = jpRt, sprites = jpSprites });

        var mover = controls.Add(new Point_Mover
        {
            img_g = green, img_r = red, images = marks, drug_2Ds = drugs, WSI = wsi, Set_Sprite = setSprite, Set_Sprite_jp = setSpriteJp,
        });
        var prev = RoundButton(bottom, "PrevPointButton", ArrowLeft, new Vector2(-295, 244), 80, anchor: new Vector2(0.5f, 0));
        prev.OnClick.AddListener(mover.Prev);
        var next = RoundButton(bottom, "NextPointButton", ArrowRight, new Vector2(295, 244), 80, anchor: new Vector2(0.5f, 0));
        next.OnClick.AddListener(mover.Next);
        // A tap on a mark selects it, and a drag selects and moves it (the arrows then fine-tune):
        // selecting goes through the selection's own steps so the labels keep in step.
        for (var i = 0; i < 8; i++)
        {
            var index = i;
            void Select()
            {
                for (var n = 0; n < 8 && mover.num != index; n++)
                    mover.Next();
            }
            handles[i].Require<TouchArea>().OnTap.AddListener(Select);
            drugs[i].DragMoves = true;
            drugs[i].DragStarted = Select;
        }

        // The arrows over the photo's lower left, the reset in their middle.
        var pad = Kit.Box(page, "ArrowPad");
        Kit.Place(pad, new Vector2(0.5f, 0.5f), new Vector2(-228, -230), new Vector2(270, 270), new Vector2(0.5f, 0.5f));
        Arrow(pad, "LeftButton", ArrowLeft, new Vector2(-92, 0), mover, handles, mover.To_Left, mover.Down_L, mover.Up_L);
        Arrow(pad, "RightButton", ArrowRight, new Vector2(92, 0), mover, handles, mover.To_Right, mover.Down_R, mover.Up_R);
        Arrow(pad, "UpButton", ArrowUp, new Vector2(0, 92), mover, handles, mover.To_Up, mover.Down_U, mover.Up_U);
        Arrow(pad, "DownButton", ArrowDown, new Vector2(0, -92), mover, handles, mover.To_Down, mover.Down_D, mover.Up_D);
        var reset = RoundButton(pad, "PointResetButton", ResetIcon, Vector2.Zero, 76, Theme.Surface, Theme.Primary);
        reset.OnClick.AddListener(mover.Drag_Point_Reset);

        // Beside the lower arrow: the fine mode, in which the arrows step one pixel of the photo.
        var fine = Kit.Button(page, "FineStepButton", "微調整", Theme.Surface, Theme.Primary, 24, 25);
        Kit.Place(fine.Node, new Vector2(0.5f, 0.5f), new Vector2(-20, -322), new Vector2(170, 50), new Vector2(0.5f, 0.5f));
        var fineOn = Kit.Panel(fine.Node, "On", Theme.Primary, 25);
        Kit.Fill(fineOn.Node);
        fineOn.RaycastTarget = false;
        Kit.Fill(Kit.Label(fineOn.Node, "Text", "微調整 オン", 24, SKColors.White, bold: true).Node);
        fineOn.Node.SetActive(false);
        mover.FineMark = fineOn.Node;
        fine.OnClick.AddListener(mover.ToggleFine);

        // The templates: four buttons show at a time; a sideways swipe scrolls the strip.
        var caption = Kit.Label(bottom, "TemplateCaption", "テンプレート（横にスワイプ）", 20, Theme.InkSoft, TextAlign.MiddleLeft);
        Kit.Place(caption.Node, new Vector2(0.5f, 0), new Vector2(-320, 166), new Vector2(400, 30), new Vector2(0, 0));
        var window = Kit.Box(bottom, "TemplateWindow");
        // Pivot in the middle: the strip rests at local (offset, 0) in it.
        Kit.Place(window, new Vector2(0.5f, 0), new Vector2(0, 89), new Vector2(TemplateStep * 4, 150), new Vector2(0.5f, 0.5f));
        window.Add(new RectMask());
        // The strip scrolls for swipes that start on it, not for a landmark dragged over the photo.
        window.Add(new Image { Color = SKColors.Transparent });
        swipe.area = window;
        var strip = Kit.Box(window, "Button_Base");
        Kit.Place(strip, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TemplateStep * 4, 150), new Vector2(0.5f, 0.5f));
        var frame = controls.Add(new Frame_Point_Data { UIPage = uiPage, rectTransforms = handles });
        var buttonImages = new Image[FrameTemplates.Count];
        for (var t = 0; t < FrameTemplates.Count; t++)
        {
            var image = Kit.Box(strip, "Template_" + t).Add(new Image { Sprite = pictures.TemplateOutline(t, 300, 290), Color = t == 0 ? SKColors.White : Grey });
            Kit.Place(image.Node, new Vector2(0.5f, 0.5f), new Vector2(-1.5f * TemplateStep + t * TemplateStep, 0), new Vector2(TemplateStep, 150), new Vector2(0.5f, 0.5f));
            var template = t;
            image.Node.Add(new Button()).OnClick.AddListener(() => frame.SetFrame(template));
            buttonImages[t] = image;
        }
        uiPage.Buttons = buttonImages;
        var left = Kit.Icon(bottom, "ArrowLeft", ArrowLeft, Theme.Primary, 2.6f);
        Kit.Place(left.Node, new Vector2(0.5f, 0), new Vector2(-348, 89), new Vector2(40, 60), new Vector2(0.5f, 0.5f));
        var right = Kit.Icon(bottom, "ArrowRight", ArrowRight, Theme.Primary, 2.6f);
        Kit.Place(right.Node, new Vector2(0.5f, 0), new Vector2(348, 89), new Vector2(40, 60), new Vector2(0.5f, 0.5f));
        strip.Add(new Wire_Frame_Changer { view_Swipe = swipe, Button_Base = strip, patern_num = FrameTemplates.Count, ArrowLeft = left.Node, ArrowRight = right.Node });

        var use = controls.Add(new Use_Frame_Data { Frame_Point_Data = frame, rectTransforms = handles });
        return new LandmarkPage4(frame, use, mover, handles);
    }

    private static readonly SKColor Grey = new(0x80, 0x80, 0x80);

    /// <summary>
    /// A name label shown as a picture: the pictures are drawn at twice their size and shown at
    /// half scale, so they stay sharp on large screens; the element takes a picture's size.
    /// </summary>
    private static (Image Image, Node Rt, Sprite[] Sprites) LabelPicture(Node parent, string name, Vector2 anchor, Vector2 position, Sprite[] sprites, Vector2? pivot = null)
    {
        var half = Kit.Box(parent, name + "Holder");
        Kit.Place(half, anchor, position, new Vector2(1, 1), pivot ?? anchor);
        half.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var image = Kit.Box(half, name).Add(new Image { Sprite = sprites[0] });
        image.RaycastTarget = false;
        Kit.Place(image.Node, pivot ?? anchor, Vector2.Zero, new Vector2(sprites[0].Width, sprites[0].Height), pivot ?? anchor);
        return (image, image.Node, sprites);
    }

    private static Button RoundButton(Node parent, string name, string icon, Vector2 at, float size, SKColor? fill = null, SKColor? ink = null,
        Vector2? anchor = null)
    {
        var face = Kit.Panel(parent, name, fill ?? Theme.Primary, size / 2);
        Kit.Place(face.Node, anchor ?? new Vector2(0.5f, 0.5f), at, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        if (fill is not null)
        {
            face.OutlineWidth = 3;
            face.OutlineColor = ink ?? Theme.Primary;
        }
        var glyph = Kit.Icon(face.Node, "Icon", icon, ink ?? SKColors.White, 2.8f);
        Kit.Place(glyph.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.55f, size * 0.55f), new Vector2(0.5f, 0.5f));
        return face.Node.Add(new Button { Target = face });
    }

    /// <summary>
    /// An arrow: a tap is one step; pressing starts the hold, releasing ends it. A release after
    /// the hold has already stepped adds no step of its own.
    /// </summary>
    private static void Arrow(Node pad, string name, string icon, Vector2 at, Point_Mover mover, Node[] handles,
        Action step, Action down, Action up)
    {
        var button = RoundButton(pad, name, icon, at, 84);
        var pressedAt = Vector3.Zero;
        button.OnPress.AddListener(() =>
        {
            pressedAt = handles[mover.num].LocalPosition;
            down();
        });
        button.OnRelease.AddListener(up);
        button.OnClick.AddListener(() =>
        {
            if (handles[mover.num].LocalPosition == pressedAt)
                step();
        });
    }

    /// <summary>The guide line in a layer of screen pixels over the page, with a grip at each end.</summary>
    internal static View_Swipe_Guide Guide(Node page)
    {
        var pixels = Kit.Box(page, "GuidePixels");
        pixels.Add(new PixelUnits());
        var node = Kit.Box(pixels, "OneLine");
        // Sized for the picture on this screen: the photo is shown BaseWindow pixels across.
        var input = page.Runtime.Input;
        var k = input.ScreenWidth > 0 ? ProfileLayout.BaseWindow(input.ScreenWidth, input.ScreenHeight) / 1080f : 1f;
        Kit.Place(node, new Vector2(0.5f, 0.5f), GuideStartOffset * k, GuideStartSize * k, new Vector2(0.5f, 0.5f));
        node.Add(new GuideLineGraphic
        {
            Color = SKColors.White, LineWidth = 3 * k, EndHeight = 56 * k, GripRadius = 11 * k, LabelSize = 26 * k,
        });
        var guide = node.Add(new View_Swipe_Guide());
        guide.EndGrip_L = Grip(node, "EndGrip_L", 0, k);
        guide.EndGrip_R = Grip(node, "EndGrip_R", 1, k);
        return guide;
    }

    private static Node Grip(Node guide, string name, float side, float k)
    {
        // Reaches over the end bar and the round grip under it; transparent, it only takes the press.
        var grip = Kit.Box(guide, name);
        Kit.Place(grip, new Vector2(side, 0.5f), new Vector2(0, -14) * k, new Vector2(48, 112) * k, new Vector2(0.5f, 0.5f));
        grip.Add(new Image { Color = SKColors.Transparent });
        return grip;
    }
}
