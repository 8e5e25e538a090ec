/*
 * Assembles the node tree of the photo procedure and wires it to one Capture component, which the
 * pages' controls call to move on. Build runs once through a fixed order: photo area, controller,
 * guide texts, camera, empty pages, mesh rig, page contents, tutorials, magnifier, keyboard and
 * fade. Later steps read what earlier ones stored on the controller, such as Point_Mover_3D,
 * oneLine or the name fields, so moving a step can hand over a null. The buttons lead through
 * pages 0, 1, 2 and L, then to 4 directly or by way of 3, and on to 5, 6 and the save. Each page
 * builder ends with FadeWithPage, which sorts the finished page's graphics into the lists that its
 * UIPage fades.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.App.Records;
using Yokogao.App.Ui;
using Yokogao.App.Web;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>
/// "Capture": the capture procedure as a row of pages over one photo area. The photo (live camera
/// or the photo taken) sits where the profile mesh will be; the guide texts above it; each page's
/// controls below it; the tutorials as panels over everything.
/// </summary>
internal sealed class CaptureScene : SceneDescription
{
    public override string Name => "Capture";

    /// <summary>Guide headings and messages; index as the pages' text index.</summary>
    public static readonly string[] Headings =
    [
        "横顔を撮影します",           // 0: page 1
        "写真を確認します",           // 1: page 2
        "ポイント設定の前に",         // 2: page 3
        "8つのポイントを合わせます",  // 3: page 4
        "口元を調整します",           // 4: page 5
        "記録を保存します",           // 5: page 6
        "基準線を 3 cm に合わせます", // 6: page L
        "横顔シミュレーション",       // 7: page 0
    ];

    /// <summary>
    /// Paired with Headings by index, since both arrays go to the same TextData: an entry added,
    /// moved or removed here needs the same change there. The index is not the page number: page 4
    /// uses index 3, page L index 6 and page 0 index 7.
    /// </summary>
    public static readonly string[] Messages =
    [
        "顔の右側面が枠いっぱいに写るように構え、シャッターを押してください。",
        "ピントが合い、鼻先からあごまで写っていれば次へ進みます。",
        "写真と縮尺を確かめてから、ポイントの設定に進みます。",
        "ポイントを選び、矢印で写真の横顔にぴったり合わせてください。",
        "上唇・下唇を 0.1 mm ずつ前後に動かし、変化を確かめます。",
        "お名前・ふりがな・番号を入力して保存してください。",
        "赤い線を定規の 3 cm の目盛りにぴったり重ねてください。",
        "撮影から調整・保存までを順番に案内します。",
    ];

    /// <summary>
    /// Drawn into the steps picture twice, on the opening card and in Tutorial_0, so one change
    /// reaches both. The tutorial's body text speaks of 6 steps and has to agree with the number of
    /// captions.
    /// </summary>
    private static readonly string[] StepCaptions = ["撮影", "確認", "基準線", "ポイント", "調整", "保存"];

    /// <summary>
    /// The statements depend on each other from top to bottom. The controller must exist before the
    /// camera and the pages that receive it, the rig before the page builders that read it, and the
    /// page builders before the tutorials, magnifier and keyboard.
    /// </summary>
    public override void Build(Scene scene)
    {
        var fonts = scene.Runtime.Services.Fonts;
        var pictures = new GuideIllustrations(fonts.Regular, fonts.Bold, scene.Runtime.Dispatcher);

        var canvasNode = Kit.Canvas(scene);

        // The photo area: the live camera or the photo taken, turned as the camera stores it.
        var cameraView = Kit.Fill(Kit.Box(canvasNode, "Camera_View"));
        // White leaves the picture's own colours as they are if the colour works as a tint. The
        // image takes no pointer hits, so it does not get in the way of what is handled over the
        // photo.
        var cameraImage = Kit.Box(cameraView, "CameraImage").Add(new RawImage { Color = SKColors.White });
        cameraImage.RaycastTarget = false;
        cameraView.SetActive(false);

        // Around the photo area: the page's surface. The area itself stays open for the mesh of pages 5 and 6.
        var placement = PhotoPlacement.Build(canvasNode, cameraImage.Node);

        // The controller is created with the photo nodes already set; everything else it needs is
        // assigned piece by piece further down, so its members are incomplete until Build returns.
        var capture = canvasNode.Add(new Capture.Capture { Camera_View = cameraView, CameraImage = cameraImage });
        capture.detection = canvasNode.Add(new Yokogao.App.Detection.CaptureDetection());

        Capture.Capture? c = capture;
        Kit.Header(canvasNode, "撮影", () => c.CallBackDiaLog());

        var guide = Kit.Panel(canvasNode, "GuideBand", Theme.Surface);
        // The band is 174 units high and starts right under the header. Inside it the heading
        // takes 18 to 68 and the message 72 to 164, which leaves 10 units at the bottom; a larger
        // text block needs a higher band.
        Kit.TopBand(guide.Node, 174, Theme.HeaderHeight);
        // Starts with entry 7, the text for page 0, because that is the page shown first.
        var guideTitle = Kit.Label(guide.Node, "Guide_text", Headings[7], 34, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.TopBand(guideTitle.Node, 50, 18);
        // Has to come after TopBand, which lays out the same node. The negative width is measured
        // against the parent's width, making the text 80 units narrower than the band; the height
        // repeats the 50 passed above.
        guideTitle.Node.Layout!.SizeDelta = new Vector2(-80, 50);
        var guideMessage = Kit.Label(guide.Node, "Guide_mes", Messages[7], 25, Theme.InkSoft, TextAlign.UpperLeft);
        guideMessage.LineSpacing = 1.2f;
        // Lets a long message shrink from 25 down to 19 to stay within its 92 units of height.
        guideMessage.MinFontSize = 19;
        Kit.TopBand(guideMessage.Node, 92, 72);
        guideMessage.Node.Layout!.SizeDelta = new Vector2(-80, 92);
        capture.Guide_text = guideTitle;
        capture.Guide_mes = guideMessage;
        capture.textData = canvasNode.Add(new TextData { top = Headings, mes = Messages });

        // The camera and the pages.
        var camera = canvasNode.Add(new Phone_Camera { capture = capture, View = cameraImage });
        capture.UseCamera(camera);

        // Page 0 starts active and opaque, the others inactive with alpha 0. They are created
        // empty here because the rig below needs the nodes of pages 5 and 6 before those pages get
        // their controls.
        var page0 = Page(canvasNode, capture, "0", shown: true);
        var page1 = Page(canvasNode, capture, "1");
        var page2 = Page(canvasNode, capture, "2");
        var page3 = Page(canvasNode, capture, "3");
        var page4 = Page(canvasNode, capture, "4");
        var page5 = Page(canvasNode, capture, "5");
        var page6 = Page(canvasNode, capture, "6");
        var pageL = Page(canvasNode, capture, "L");
        (capture.Page_0, capture.Page_1, capture.Page_2, capture.Page_3) = (page0, page1, page2, page3);
        (capture.Page_4, capture.Page_5, capture.Page_6, capture.Page_L) = (page4, page5, page6, pageL);

        // The profile mesh of pages 5 and 6, where the photo is now.
        var rig = ProfileMeshRig.Build(scene, page5.Node, page6.Node, edit: false);
        // These parts must be on the controller before the page builders run: ConfirmPage, for
        // one, passes Point_Mover_3D to its scale readout while it is being built.
        capture.Target_Mesh = rig.Target_Mesh;
        capture.Bit_Base = rig.Bit_Base;
        capture.Mesh_Maker = rig.Mesh_Maker;
        capture.Mesh_Maker_Base = rig.Mesh_Maker_Base;
        capture.Point_Mover_3D = rig.Point_Mover_3D;
        capture.MainCamera = rig.MainCamera;
        capture.PhotoCamera = rig.PhotoCamera;
        capture.AspectKeeper = rig.AspectKeeper;
        capture.Photo_mat = rig.Photo_mat;
        // Pages 5 and 6 share the same line objects, each through an array of its own. Changing a
        // line's colour or alpha for one page therefore changes it for the other, as both show the
        // one mesh.
        page5.UISIs = [.. rig.Lines];
        page6.UISIs = [.. rig.Lines];

        // Filled after the rig, so that whatever the rig placed under pages 5 and 6 is already
        // there when FadeWithPage collects their graphics.
        OpeningPage(page0.Node, capture, pictures);
        CameraPage(page1.Node, camera, placement, pictures);
        PhotoCheckPage(page2.Node, capture, camera);
        ConfirmPage(page3.Node, capture, camera);
        GuideLinePage(pageL.Node, capture);
        LandmarkPage(page4.Node, capture, pictures, placement);
        MeshPage(page5.Node, capture);
        SavePage(page6.Node, capture);

        // The tutorials, over everything but the fade.
        var tutorials = Kit.Canvas(scene, "TutorialCanvas", sortOrder: 50);
        // Tutorial returns a hidden panel and HelpControl makes the button that shows it. The page
        // must be complete by now, because HelpControl looks for the page's header button to
        // decide where the question mark goes.
        capture.Question0 = HelpControl(page0.Node, Tutorial(tutorials, "Tutorial_0", "撮影の流れ",
            "撮影から保存まで、6つの手順で進みます。\n各画面の「？」でいつでも説明を見られます。",
            pictures.Steps(600, 300, StepCaptions), capture, HelpPages.CaptureStart));
        capture.Question1 = HelpControl(page1.Node, Tutorial(tutorials, "Tutorial_1", "撮影のコツ",
            "カメラを目の高さで水平に構え、顔の真横から撮影します。\n鼻先からあごまでが枠に入るようにしてください。",
            pictures.CameraSetup(600, 300), capture, HelpPages.CapturePhoto));
        capture.QuestionL = HelpControl(pageL.Node, Tutorial(tutorials, "Tutorial_L", "基準線で縮尺を決めます",
            "写真に写した定規の 3 cm に、赤い線の両端を合わせます。\n線はドラッグで動かし、両端の●で長さを変えます。",
            pictures.RulerGuide(600, 300), capture, HelpPages.CaptureGuideLine));
        capture.Question4 = HelpControl(page4.Node, Tutorial(tutorials, "Tutorial_4", "ポイントの合わせ方",
            "鼻先からあごまでの 8 つのポイントを順に選び、\n矢印で横顔の輪郭にぴったり合わせます。",
            pictures.LandmarkGuide(600, 300), capture, HelpPages.CaptureLandmarks));
        capture.Question5 = HelpControl(page5.Node, Tutorial(tutorials, "Tutorial_5", "口元の調整",
            "左右のボタンで上唇・下唇を 0.1 mm ずつ前後に動かします。\n回転モードでは 0.1° ずつ傾けられます。",
            pictures.LipAdjustment(600, 300), capture, HelpPages.CaptureAdjust));

        // The magnifier beside the pointer while a landmark or an end of the guide is dragged.
        AddMagnifier(scene, capture);

        // Keys wait while a tutorial is open over the page.
        KeyboardSetup.Build(scene, canvasNode, rig, page5.Node, "5", () => capture.thisPage,
            () => !capture.STOP && !capture.END && !tutorials.Children.Any(t => t.ActiveSelf),
            new Dictionary<string, string>
            {
                ["0"] = "StartButton", ["1"] = "ShutterButton", ["2"] = "UsePhotoButton", ["L"] = "GuideDoneButton",
                ["3"] = "ToLandmarksButton", ["4"] = "ToMeshButton", ["5"] = "ToSaveButton", ["6"] = "SaveButton",
            },
            guide.Node, 24, capture.CallBackDiaLog, capture.Point_Mover, "4", () => CloseTutorial(tutorials),
            "6", [capture.Name!, capture.Name_yomi!, capture.No!], "L", capture.oneLine);

        // Created last, after the canvases for the tutorials and the magnifier.
        capture.fade = Kit.Fade(scene);

        // Hidden pages start see-through: a page shown by a tap is drawn that same frame, before its fade has run.
        foreach (var page in new[] { page1, page2, page3, page4, page5, page6, pageL })
            StartTransparent(page);
    }

    /// <summary>
    /// Builds the magnifier's frame, lens and cross, then the component that drives them. Must run
    /// after LandmarkPage and GuideLinePage, which supply the handles and the guide line it
    /// follows.
    /// </summary>
    private static void AddMagnifier(Scene scene, Capture.Capture capture)
    {
        var canvas = Kit.Canvas(scene, "MagnifierCanvas", sortOrder: 40);
        // Neither the frame nor the lens and cross inside it take pointer hits, so the magnifier
        // cannot catch the pointer during the drag it accompanies.
        var frame = Kit.Panel(canvas, "Magnifier", Theme.Ink, 16);
        Kit.Place(frame.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        frame.RaycastTarget = false;
        frame.OutlineWidth = 4;
        frame.OutlineColor = SKColors.White;
        frame.Node.Add(new RectMask());
        // Pixelated, so that enlarged photo pixels keep their edges instead of being smoothed,
        // which helps in judging where the outline runs.
        var lens = Kit.Box(frame.Node, "Lens").Add(new RawImage { Pixelated = true, RaycastTarget = false });
        Kit.Place(lens.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Place has given the lens fixed centre anchors; these lines then stretch it over the
        // frame, so they must follow it. With stretched anchors the size counts against the
        // parent: 200 - 8 = 192 units, a border of 4 on each side, equal to the frame's outline
        // width.
        lens.Node.Layout!.AnchorMin = Vector2.Zero;
        lens.Node.Layout.AnchorMax = Vector2.One;
        lens.Node.Layout.SizeDelta = new Vector2(-8, -8);
        // A thin cross on the point being placed.
        foreach (var (name, size) in new[] { ("CrossH", new Vector2(60, 2)), ("CrossV", new Vector2(2, 60)) })
        {
            var line = Kit.Panel(frame.Node, name, new SKColor(0xFF, 0x3B, 0x30));
            Kit.Place(line.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
            line.RaycastTarget = false;
        }
        // The frame is hidden until needed, while the component below sits on the canvas rather
        // than on the frame. It therefore stays active and can show the frame again.
        frame.Node.SetActive(false);
        canvas.Add(new Magnifier
        {
            photo = capture.CameraImage,
            lens = lens,
            frame = frame.Node,
            handles = capture.Wire_Frames.Select(w => w.GetComponent<Drug_2D>()).OfType<Drug_2D>().ToArray(),
            guide = capture.oneLine,
        });
    }

    /// <summary>How many screen pixels one pixel of the photo shown covers (1 when there is no photo).</summary>
    internal static float ScreenPixelsPerPhotoPixel(RawImage? photo)
    {
        // A missing photo, missing texture or a texture with a zero side gives 1, so callers can
        // scale by the result without a check of their own.
        if (photo?.Texture is not { Width: > 0, Height: > 0 } texture)
            return 1f;
        // Comparing the longer sides makes the quarter turn irrelevant. A 1920 x 1080 photo shown
        // whole on 720 x 1280 screen pixels gives 1280 / 1920, about 0.67 screen pixels per photo
        // pixel.
        var shown = UiGeometry.ScreenRect(photo.Node);
        // The photo is turned a quarter turn on the screen: its long side across the long side shown.
        var screenLong = Math.Max(shown.Width, shown.Height);
        // UvRect holds the shown part as fractions of the texture, so a cropped photo counts with
        // its visible pixels: half of a 1920 width gives 960.
        var photoLong = Math.Max(texture.Width * photo.UvRect.Width, texture.Height * photo.UvRect.Height);
        // Guards the division, and also keeps the result from being 0 when the photo has no extent
        // on the screen, as before its first layout.
        return photoLong > 0 && screenLong > 0 ? screenLong / photoLong : 1f;
    }

    /// <summary>Closes the tutorial open over the page, as its close control does; false when none is open.</summary>
    private static bool CloseTutorial(Node tutorials)
    {
        // Takes the first active child. The return value tells the key handling whether there was
        // a tutorial to close.
        if (tutorials.Children.FirstOrDefault(t => t.ActiveSelf) is not { } open)
            return false;
        // Found by the name that Tutorial gives its close button, so the two must be renamed
        // together. Clicking it runs whatever listeners it has; a panel without such a button is
        // simply hidden.
        var close = open.SelfAndDescendants().FirstOrDefault(n => n.Name == "TutorialClose")?.GetComponent<Button>();
        if (close is not null)
            close.Click();
        else
            open.SetActive(false);
        return true;
    }

    /// <summary>Page <paramref name="key"/> ("Page_" + key), numbered as the controller's steps lock it.</summary>
    private static UIPage Page(Node canvas, Capture.Capture capture, string key, bool shown = false)
    {
        // The key, such as "4" or "L", becomes part of the node's name and is turned into the page
        // number by the controller, so it must be a key that PageNumber knows.
        var node = Kit.Fill(Kit.Box(canvas, "Page_" + key));
        var page = node.Add(new UIPage { capture = capture, Page_Num = Capture.Capture.PageNumber(key), alpha = shown ? 1 : 0 });
        node.SetActive(shown);
        return page;
    }

    /// <summary>After a page is built: every graphic of it takes part in its fade.</summary>
    internal static void FadeWithPage(UIPage page)
    {
        // Three lists, because the groups fade to different ends: opaque graphics, translucent
        // ones that must stop at their own alpha, and texts. The page's previous arrays are
        // replaced, so nodes added afterwards have to be appended by hand, as HelpControl does
        // with its icon.
        var opaque = new List<Node>();
        var translucent = new List<Node>();
        var colourTexts = new List<Text>();
        foreach (var node in page.Node.SelfAndDescendants())
        {
            // One graphic is looked at per node. The Text case comes first, so a text lands in the
            // text list whatever its alpha. A graphic with alpha 0, such as an invisible hit area,
            // matches no case and stays out of the fade.
            switch (node.GetComponent<Graphic>())
            {
                case Text t:
                    colourTexts.Add(t);
                    break;
                case { } g when g.Color.Alpha == 255:
                    opaque.Add(node);
                    break;
                case { } g when g.Color.Alpha > 0:
                    translucent.Add(node);
                    // A page has a single value for its translucent graphics, so the last one
                    // visited decides. The dark tags on the camera page share alpha 0x99, which
                    // gives 153 / 255 = 0.6; a graphic with another alpha on the same page would
                    // change the value for both.
                    page.sp_alpha = g.Color.Alpha / 255f;
                    break;
            }
        }
        page.objects = opaque.ToArray();
        page.objects_alpha = translucent.ToArray();
        page.color_texts = colourTexts.ToArray();
    }

    /// <summary>
    /// Sets the alpha alone and keeps the colours. It runs at the end of Build, after HelpControl
    /// has extended the lists, so that the question mark starts hidden too. Page 0 is left out
    /// because it is the page on view.
    /// </summary>
    private static void StartTransparent(UIPage page)
    {
        foreach (var node in page.objects.Concat(page.objects_alpha))
        {
            // Entries are nodes, so the graphic is fetched again; a node without one is passed
            // over.
            if (node.GetComponent<Graphic>() is { } g)
                g.Color = g.Color.WithAlpha(0);
        }
        foreach (var text in page.texts.Concat(page.richTexts).Concat(page.color_texts))
            text.Color = text.Color.WithAlpha(0);
        // For pages 5 and 6 these are the shared mesh lines; setting them to 0 twice makes no
        // difference.
        foreach (var line in page.UISIs)
            line.Color = line.Color.WithAlpha(0);
    }

    // ------------------------------------------------------------------ pages

    private static void OpeningPage(Node page, Capture.Capture capture, GuideIllustrations pictures)
    {
        // The card is 760 high. From the top, the badge ends at 200, the title runs from 220 to
        // 276 and the picture from 290 to 590; the note occupies 610 to 720, measured as 40 from
        // the bottom.
        var card = Kit.Panel(page, "IntroCard", Theme.Surface, Theme.Corner);
        Kit.Place(card.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(670, 760), new Vector2(0.5f, 0.5f));
        // A radius of 80 on a 160 square makes a circle. The two icons get the same inset of 26,
        // so they lie exactly over each other and form one drawing.
        var badge = Kit.Panel(card.Node, "Badge", Theme.PrimarySoft, 80);
        Kit.Place(badge.Node, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(160, 160), new Vector2(0.5f, 1));
        Kit.Fill(Kit.Icon(badge.Node, "Profile", Icons.Profile, Theme.Primary, 1.4f).Node, 26, 26, 26, 26);
        Kit.Fill(Kit.Icon(badge.Node, "ProfileBack", Icons.ProfileBack, Theme.Primary, 1.4f).Node, 26, 26, 26, 26);
        var title = Kit.Label(card.Node, "IntroTitle", "撮影の流れ", 36, Theme.Ink, bold: true);
        Kit.Place(title.Node, new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(600, 56), new Vector2(0.5f, 1));
        var steps = Kit.Box(card.Node, "Steps").Add(new Image { Sprite = pictures.Steps(600, 300, StepCaptions), PreserveAspect = true });
        Kit.Place(steps.Node, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(600, 300), new Vector2(0.5f, 1));
        var note = Kit.Label(card.Node, "IntroNote", "明るい場所で、無地の壁を背にして撮影すると\nポイントを合わせやすくなります。", 25, Theme.InkSoft);
        note.LineSpacing = 1.3f;
        Kit.Place(note.Node, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(600, 110), new Vector2(0.5f, 0));

        var start = Kit.Button(page, "StartButton", "撮影を始める", Theme.Primary, SKColors.White, 36);
        Kit.Place(start.Node, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(560, 120), new Vector2(0.5f, 0));
        start.OnClick.AddListener(capture.SetP0toP1);
        FadeWithPage(page.Require<UIPage>());
    }

    /// <summary>An object of the page that covers the photo area, for what belongs to the picture.</summary>
    private static Node PhotoArea(Node page, PhotoPlacement placement)
    {
        var area = Kit.Box(page, "PhotoArea");
        // Registering the node is what ties it to the photo: the placement keeps the list and fits
        // its entries to the area. Children can then be anchored to the photo's edges and corners.
        placement.areas.Add(area);
        return area;
    }

    /// <summary>
    /// Builds the page with the live picture. Marks, tag and notice hang from the photo area and
    /// move with it, while the shutter and its caption are anchored to the bottom of the page.
    /// </summary>
    private static void CameraPage(Node page, Phone_Camera camera, PhotoPlacement placement, GuideIllustrations pictures)
    {
        var area = PhotoArea(page, placement);
        // Corner marks around the photo area: the face should fill it.
        foreach (var (name, anchor, path) in new[]
                 {
                     ("CornerTL", new Vector2(0, 1), "M2 12 V2 H12"), ("CornerTR", new Vector2(1, 1), "M12 2 H22 V12"),
                     ("CornerBL", new Vector2(0, 0), "M2 12 V22 H12"), ("CornerBR", new Vector2(1, 0), "M12 22 H22 V12"),
                 })
        {
            var frame = Kit.Box(area, "PhotoFrame" + name);
            // The anchor also serves as the pivot, so the offset has to point inwards: the top
            // right corner (1, 1) gets (-22, -22), the bottom left (0, 0) gets (22, 22).
            Kit.Place(frame, anchor, new Vector2(anchor.X > 0 ? -22 : 22, anchor.Y > 0 ? -22 : 22), new Vector2(70, 70), anchor);
            Kit.Fill(Kit.Icon(frame, "Mark", path, SKColors.White, 2.6f).Node);
        }

        // Radius 85 is half of 170, which makes the panel round. It stands 85 above the bottom
        // edge, clear of the caption, which ends at 30 + 44 = 74.
        var shutter = Kit.Panel(page, "ShutterButton", SKColors.White, 85);
        Kit.Place(shutter.Node, new Vector2(0.5f, 0), new Vector2(0, 85), new Vector2(170, 170), new Vector2(0.5f, 0));
        shutter.OutlineWidth = 10;
        shutter.OutlineColor = Theme.Primary;
        var icon = Kit.Icon(shutter.Node, "Icon", Icons.Camera, Theme.Primary);
        Kit.Place(icon.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        shutter.Node.Add(new Button { Target = shutter }).OnClick.AddListener(camera.ToCheck);
        var caption = Kit.Label(page, "ShutterCaption", "撮影", 26, Theme.Primary, bold: true);
        Kit.Place(caption.Node, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 44), new Vector2(0.5f, 0));
        var chip = Kit.Panel(area, "DropHint", new SKColor(0x10, 0x18, 0x20, 0x99), 18);
        Kit.Place(chip.Node, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(380, 38), new Vector2(0.5f, 0));
        var drop = Kit.Label(chip.Node, "Text", "写真ファイルのドロップでも撮影できます", 19, SKColors.White);
        Kit.Fill(drop.Node);

        // Why no photo was taken, over the lower edge of the picture.
        var notice = Kit.Panel(area, "CameraNotice", Theme.WarningSoft, 20);
        Kit.Place(notice.Node, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(620, 130), new Vector2(0.5f, 0));
        notice.OutlineWidth = 3;
        notice.OutlineColor = Theme.Warning;
        var mark = Kit.Icon(notice.Node, "Icon", Icons.Caution, Theme.Warning, 2f);
        Kit.Place(mark.Node, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        // Starts empty; the camera receives both the text and its panel and fills them in. The
        // text begins at 96, past the icon's end at 24 + 56 = 80, and ends at 596 within the 620
        // wide panel.
        var text = Kit.Label(notice.Node, "Message", "", 24, Theme.Warning, TextAlign.MiddleLeft, bold: true);
        text.LineSpacing = 1.2f;
        Kit.Place(text.Node, new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(500, 110), new Vector2(0, 0.5f));
        camera.Notice = text;
        camera.NoticePanel = notice.Node;

        // How the photo should look, enlarged on a tap.
        var example = GuidePicture<Sample_Image_Cursor>(page, placement, pictures.PhotoExample(750, 924),
            "PhotoExample", "ClosePhotoExampleButton", "PhotoExampleHint", "タップで撮影例");
        // The enlarged example covers the photo area: the hint on it gives way meanwhile.
        example.unactiveObjects.Add(chip.Node);
        FadeWithPage(page.Require<UIPage>());
    }

    /// <summary>The two controls under the photo: a secondary one on the left, the way on at the right.</summary>
    private static void ButtonPair(Node page, (string Name, string Caption, Action Click) back, (string Name, string Caption, Action Click) next)
    {
        // Centres at -165 and 165 with a width of 300 leave a gap of 30 between the buttons. The
        // names are passed in because the keyboard setup finds a page's main button by name.
        var left = Kit.OutlineButton(page, back.Name, back.Caption, 34);
        Kit.Place(left.Node, new Vector2(0.5f, 0), new Vector2(-165, 90), new Vector2(300, 120), new Vector2(0.5f, 0));
        left.OnClick.AddListener(back.Click);
        var right = Kit.Button(page, next.Name, next.Caption, Theme.Primary, SKColors.White, 34);
        Kit.Place(right.Node, new Vector2(0.5f, 0), new Vector2(165, 90), new Vector2(300, 120), new Vector2(0.5f, 0));
        right.OnClick.AddListener(next.Click);
    }

    /// <summary>
    /// Retaking goes through the camera, which has to run again; accepting goes through the
    /// controller and leads to page L, not to page 3.
    /// </summary>
    private static void PhotoCheckPage(Node page, Capture.Capture capture, Phone_Camera camera)
    {
        ButtonPair(page, ("RetakeButton", "撮り直す", camera.CameraRestart), ("UsePhotoButton", "この写真で進む", capture.SetP2toPL));
        FadeWithPage(page.Require<UIPage>());
    }

    /// <summary>
    /// The detour from page L for checking the scale. It has its own retake action, because the way
    /// back to the camera starts from page 3 here and not from page 2.
    /// </summary>
    private static void ConfirmPage(Node page, Capture.Capture capture, Phone_Camera camera)
    {
        ButtonPair(page, ("RetakeButton3", "撮り直す", camera.CameraRestart_3_1), ("ToLandmarksButton", "ポイント設定へ", capture.SetP3toP4));
        var note = Kit.Label(page, "ConfirmNote", "基準線の長さから写真の縮尺を求めました", 22, Theme.InkSoft);
        Kit.Place(note.Node, new Vector2(0.5f, 0), new Vector2(0, 232), new Vector2(700, 40), new Vector2(0.5f, 0));
        // Replaces the fixed note with a readout from the 3D point mover, which is why the rig
        // must have been assigned to the controller before this page is built.
        page.Add(new ScaleReadout { mover = capture.Point_Mover_3D, target = note });
        FadeWithPage(page.Require<UIPage>());
    }

    /// <summary>
    /// Stores the guide line on the controller before the ruler detection is attached; the
    /// magnifier and the keyboard setup read it from there later. The left button leads to page 3
    /// for a check, the right one skips it and goes straight to page 4.
    /// </summary>
    private static void GuideLinePage(Node page, Capture.Capture capture)
    {
        capture.oneLine = LandmarkPages.BuildPageL(page);
        DetectionPages.GuideFromRuler(page, capture);
        ButtonPair(page, ("CheckScaleButton", "縮尺を確認", capture.SetPLtoP3), ("GuideDoneButton", "決定", capture.SetPLtoP4));
        FadeWithPage(page.Require<UIPage>());
    }

    /// <summary>
    /// The landmark parts are built first and then handed to the controller in one call, since the
    /// detection added next, and later the magnifier and the keyboard setup, work with them.
    /// </summary>
    private static void LandmarkPage(Node page, Capture.Capture capture, GuideIllustrations pictures, PhotoPlacement placement)
    {
        var landmarks = LandmarkPages.BuildPage4(page, page.Require<UIPage>());
        capture.UseLandmarks(landmarks.Frame_Point_Data, landmarks.Use_Frame_Data, landmarks.Point_Mover, landmarks.Wire_Frames);
        DetectionPages.LandmarksFromProfile(page, capture, landmarks);
        var photo = capture.CameraImage;
        // A function rather than a number, so the ratio is worked out at each call and follows a
        // newly taken photo or a changed window size.
        landmarks.Point_Mover.PhotoPixel = () => ScreenPixelsPerPhotoPixel(photo);

        capture.sample_Image = GuidePicture<Sample_Image>(page, placement, pictures.LandmarkGuide(750, 924),
            "Sample_Image", "ClosePictureButton", "SampleHint", "タップで見本を拡大");
        // The enlarged sample covers the photo: the controls over the photo give way meanwhile.
        foreach (var over in new[] { "ArrowPad", "FineStepButton" })
        {
            // A control that the page does not have is skipped, so renaming one in LandmarkPages
            // would silently leave it lying over the enlarged sample.
            if (page.Find(over) is { } node)
                capture.sample_Image.unactiveObjects.Add(node);
        }

        // Added before FadeWithPage so that the button fades with the page, and before
        // HelpControl, which moves the question mark aside when it finds this name.
        HeaderNext(page, "ToMeshButton", capture.SetP4toP5);
        FadeWithPage(page.Require<UIPage>());
    }

    /// <summary>
    /// A guide picture: small over the photo's top-left corner, large over the photo on a tap.
    /// Its holder hangs from the photo's top edge, scaled to the photo's width; within it the small
    /// picture's top (501 units above the centre) lies on that edge.
    /// </summary>
    private static T GuidePicture<T>(Node page, PhotoPlacement placement, Sprite sprite, string name, string closeName, string hintName, string hintText)
        where T : EnlargeablePicture, new()
    {
        var area = PhotoArea(page, placement);
        // This outer node carries the scale to the photo's width. The frame inside keeps fixed
        // units of 750 x 1002, so the numbers below hold for a photo of any size.
        var scaled = Kit.Box(area, name + "Holder");
        Kit.Place(scaled, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(750, 1002), new Vector2(0.5f, 1));
        placement.fitWidth.Add(scaled);
        var holder = Kit.Box(scaled, name + "Frame");
        Kit.Place(holder, new Vector2(0.5f, 1), new Vector2(0, -501), new Vector2(750, 1002), new Vector2(0.5f, 0.5f));
        var picture = Kit.Box(holder, name).Add(new Image { Sprite = sprite });
        // Measured from the centre: the top is 388.5 + 112.5 = 501, on the photo's upper edge, and
        // the left side is -265 - 106.5 = -371.5, just inside the frame's -375. A new size needs a
        // new position to keep the corner.
        Kit.Place(picture.Node, new Vector2(0.5f, 0.5f), new Vector2(-265, 388.5f), new Vector2(213, 225), new Vector2(0.5f, 0.5f));
        picture.OutlineWidth = 4;
        // In the enlarged picture's top right corner, as a viewer's close control; shown only while it is large.
        var close = Kit.Button(picture.Node, closeName, "閉じる", Theme.Primary, SKColors.White, 28);
        Kit.Place(close.Node, new Vector2(1, 1), new Vector2(-20, -2), new Vector2(180, 80), new Vector2(1, 1));
        // A tag on the small picture's lower edge; it gives way while the picture is large.
        var hint = Kit.Panel(picture.Node, hintName, new SKColor(0x10, 0x18, 0x20, 0x99), 14);
        // The tag spans -110.5 to -74.5 around the picture's centre, which puts it 2 units above
        // the small picture's lower edge at -112.5. It takes no hits, so a tap on it reaches the
        // picture.
        Kit.Place(hint.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -92.5f), new Vector2(200, 36), new Vector2(0.5f, 0.5f));
        hint.RaycastTarget = false;
        Kit.Fill(Kit.Label(hint.Node, "Text", hintText, 19, SKColors.White, bold: true).Node);
        // The component does the enlarging; it gets the node to resize, the close button and the
        // list of nodes to hide meanwhile. Callers add their own nodes to that list through the
        // returned object.
        var guide = picture.Node.Add(new T { rt = picture.Node, closePictureButton = close.Node, speed = 0.3f });
        guide.unactiveObjects.Add(hint.Node);
        picture.Node.Add(new Button { Target = picture }).OnClick.AddListener(guide.Click);
        return guide;
    }

    /// <summary>
    /// Adds only the way on, since the mesh and its controls come from the rig. The button is kept
    /// on the controller and given a GroupAlpha, so that it can be dimmed as a whole, caption
    /// included.
    /// </summary>
    private static void MeshPage(Node page, Capture.Capture capture)
    {
        capture.ToSave = HeaderNext(page, "ToSaveButton", capture.SetP5toP6);
        capture.ToSave.Node.Add(new GroupAlpha());
        FadeWithPage(page.Require<UIPage>());
    }

    /// <summary>"次へ" at the header's right, for the pages whose lower part holds their own controls.</summary>
    internal static Button HeaderNext(Node page, string name, Action next)
    {
        var button = Kit.Button(page, name, "次へ", SKColors.White, Theme.Primary, 30, 36);
        Kit.Place(button.Node, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(150, 72), new Vector2(1, 1));
        button.OnClick.AddListener(next);
        return button;
    }

    /// <summary>
    /// The fields and the button are stored on or wired to the controller, which reads them when
    /// saving. The keyboard setup needs the three fields as well, so this must run before it.
    /// </summary>
    private static void SavePage(Node page, Capture.Capture capture)
    {
        var form = Kit.Panel(page, "SaveForm", Theme.Surface, Theme.Corner);
        // Over the top of the photo (forehead and hair), so that the adjusted lips stay in view.
        Kit.Place(form.Node, new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(710, 270), new Vector2(0.5f, 1));
        // Two columns in a form 710 wide: 20 to 350 and 360 to 690. Each field takes 114 in
        // height, the caption included, so the second row ends at 140 + 114 = 254 of 270.
        capture.Name = Field(form.Node, "Name", "お名前", "例：山田 太郎", new Vector2(20, -14), 330);
        capture.Name_yomi = Field(form.Node, "Name_yomi", "ふりがな", "例：やまだ たろう", new Vector2(360, -14), 330);
        capture.No = Field(form.Node, "No", "番号", "例：0123", new Vector2(20, -140), 330);
        var save = Kit.Button(form.Node, "SaveButton", "保存する", Theme.Primary, SKColors.White, 34);
        Kit.Place(save.Node, new Vector2(0, 1), new Vector2(360, -166), new Vector2(330, 90), new Vector2(0, 1));
        save.OnClick.AddListener(capture.GoMenu);
        // The form starts 310 below the top and is 270 high; with a gap of 16 the card begins at
        // -596. Moving or resizing the form means changing this sum as well.
        capture.Save_mes = SaveMessage(page, -310 - 270 - 16);
        FadeWithPage(page.Require<UIPage>());
    }

    /// <summary>
    /// The card under a save form that says a save is under way, or why it failed and what to do;
    /// hidden while it has nothing to say.
    /// </summary>
    internal static Text SaveMessage(Node page, float top)
    {
        var card = Kit.Panel(page, "SaveMessage", new SKColor(0xFF, 0xF4, 0xE5), Theme.Corner);
        Kit.Place(card.Node, new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(710, 190), new Vector2(0.5f, 1));
        card.OutlineWidth = 3;
        card.OutlineColor = Theme.Warning;
        var text = Kit.Label(card.Node, "Text", "", 25, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        text.LineSpacing = 1.2f;
        // The text has 662 x 166 units after the insets; longer explanations shrink from 25 to 16
        // to fit.
        text.MinFontSize = 16;
        Kit.Fill(text.Node, 24, 12, 24, 12);
        card.Node.SetActive(false);
        return text;
    }

    /// <summary>
    /// Makes a caption with an input frame below it; the frame's top is 34 below the caption's,
    /// past its height of 30. The name goes to the frame, the caption gets it with "Label" added.
    /// </summary>
    private static InputField Field(Node form, string name, string caption, string placeholder, Vector2 at, float width)
    {
        var label = Kit.Label(form, name + "Label", caption, 22, Theme.InkSoft, TextAlign.MiddleLeft, bold: true);
        Kit.Place(label.Node, new Vector2(0, 1), at, new Vector2(width, 30), new Vector2(0, 1));
        var frame = Kit.Panel(form, name, Theme.Background, 14);
        Kit.Place(frame.Node, new Vector2(0, 1), at + new Vector2(0, -34), new Vector2(width, 80), new Vector2(0, 1));
        frame.OutlineWidth = 2;
        frame.OutlineColor = Theme.Line;
        var text = Kit.Label(frame.Node, "Text", "", 28, Theme.Ink, TextAlign.MiddleLeft);
        Kit.Fill(text.Node, 18, 0, 18, 0);
        // One line, as typed: a long name gets smaller, and past that is cut at the field's edge
        // instead of spilling over the captions and the fields around it.
        text.Wrap = false;
        text.MinFontSize = 18;
        frame.Node.Add(new RectMask());
        // Same insets as the typed text, so the example starts where the input will.
        var hint = Kit.Label(frame.Node, "Placeholder", placeholder, 26, new SKColor(0xA0, 0xA8, 0xAF), TextAlign.MiddleLeft);
        Kit.Fill(hint.Node, 18, 0, 18, 0);
        // The input component sits on the frame's node and ties text, placeholder and frame
        // together; GuardField needs it complete, so it comes last.
        var field = frame.Node.Add(new InputField { TextComponent = text, Placeholder = hint, Frame = frame });
        LabelValue.GuardField(field);
        return field;
    }

    // ------------------------------------------------------------------ tutorials and help

    /// <summary>The "?" control at the header's right; it opens the page's tutorial.</summary>
    private static Button HelpControl(Node page, Node tutorial)
    {
        var hit = Kit.Box(page, "Question");
        // Pages with a header button need the question mark further left. That button reaches from
        // 24 to 174 units off the right edge, so an offset of 180 clears it by 6; other pages use
        // 12.
        var beside = page.Find("ToMeshButton") is not null || page.Find("ToSaveButton") is not null;
        Kit.Place(hit, new Vector2(1, 1), new Vector2(beside ? -180 : -12, -10), new Vector2(110, 100), new Vector2(1, 1));
        // Invisible, but it gives the control an area of 110 x 100 to tap around an icon of 60 x
        // 60. Its alpha of 0 is also why it is not listed for the fade.
        hit.Add(new Image { Color = SKColors.Transparent });
        var icon = Kit.Icon(hit, "Icon", Icons.Help, SKColors.White, 2f);
        Kit.Place(icon.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60), new Vector2(0.5f, 0.5f));
        var button = hit.Add(new Button());
        button.OnClick.AddListener(() => tutorial.SetActive(true));
        var ui = page.Require<UIPage>();
        // FadeWithPage has already filled the list for this page, so the icon is appended here;
        // without this it would stay fully visible while the page fades.
        ui.objects = [.. ui.objects, icon.Node];
        return button;
    }

    /// <summary>
    /// Builds one panel that covers the screen with a card in the middle, and returns it hidden.
    /// HelpControl shows it; the close button or CloseTutorial hides it again, and the same panel
    /// is reused each time.
    /// </summary>
    private static Node Tutorial(Node canvas, string name, string title, string body, Sprite picture, Capture.Capture capture, string? helpAddress)
    {
        var panel = Kit.Panel(canvas, name, Theme.Scrim);
        Kit.Fill(panel.Node);
        var card = Kit.Panel(panel.Node, "Card", Theme.Surface, Theme.Corner);
        Kit.Place(card.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 900), new Vector2(0.5f, 0.5f));
        var heading = Kit.Label(card.Node, "Title", title, 36, Theme.Ink, bold: true);
        Kit.Place(heading.Node, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(620, 56), new Vector2(0.5f, 1));
        var image = Kit.Box(card.Node, "Picture").Add(new Image { Sprite = picture, PreserveAspect = true });
        Kit.Place(image.Node, new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(600, 300), new Vector2(0.5f, 1));
        var text = Kit.Label(card.Node, "Body", body, 24, Theme.InkSoft, TextAlign.UpperCenter);
        text.LineSpacing = 1.35f;
        text.MinFontSize = 18;
        Kit.Place(text.Node, new Vector2(0.5f, 1), new Vector2(0, -436), new Vector2(630, 180), new Vector2(0.5f, 1));
        // Without an address the card simply has no help button. With one, the button stands at
        // 150 to 240 from the bottom, above the close button, which ends at 36 + 96 = 132.
        if (helpAddress is not null)
        {
            var help = Kit.OutlineButton(card.Node, "HelpPageButton", "くわしい説明を見る", 28);
            Kit.Place(help.Node, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(420, 90), new Vector2(0.5f, 0));
            help.OnClick.AddListener(() => capture.GoHelp(helpAddress));
        }
        var close = Kit.Button(card.Node, "TutorialClose", "とじる", Theme.Primary, SKColors.White, 32);
        Kit.Place(close.Node, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(420, 96), new Vector2(0.5f, 0));
        close.OnClick.AddListener(() => panel.Node.SetActive(false));
        panel.Node.SetActive(false);
        return panel.Node;
    }
}
