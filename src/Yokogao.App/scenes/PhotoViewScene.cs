/*
 * Builds the record viewer on one canvas: an upright list, a turned list, the before-and-after
 * view and four confirmation windows. Build makes the nodes first, then the controllers that are
 * given them, then the references the controllers need to one another, and attaches the listeners
 * last. Tile makes a single hidden record tile that Photo_Read receives as its block. PickView
 * returns the Pick_Image component and passes its other parts out as PickParts for the wiring.
 * Positions are set by hand with y running upwards, so many numbers depend on each other.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Geometry;
using Yokogao.App.Library;
using Yokogao.App.Shell;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>
/// "Photo_View": the saved records as tiles, a portrait list and, for a device held sideways, a
/// landscape list of tiles turned a quarter turn; the before-and-after view over them; the
/// delete and edit confirmations.
/// </summary>
internal sealed class PhotoViewScene : SceneDescription
{
    public override string Name => "Photo_View";

    // A tile, in its own units: before and after side by side, the labels above, the controls
    // at the side. Shown at 0.6 in the portrait list and at 1 (turned) in the landscape list.
    private static readonly Vector2 TileSize = new(1150, 640);
    /// <summary>
    /// In a tile the two thumbnails run from 40 to 412 and from 434 to 806, and the side controls
    /// start at 1150 - 40 - 270 = 840. Upwards they end at 36 + 458 = 494, just 2 below the
    /// client's name, so a larger size needs the tile laid out again.
    /// </summary>
    private static readonly Vector2 ThumbSize = new(372, 458);

    // A page of the before-and-after view: the before photo or the after picture, each over the
    // page's photo area, under the line layer.
    private static readonly Vector2 PageSize = new(750, 1014);
    /// <summary>
    /// 90 lower than the page, which leaves a free strip at the page's bottom. Width to height is
    /// about 0.81, as in ThumbSize, so a record is framed alike in the list and in the large view.
    /// </summary>
    private static readonly Vector2 PagePicture = new(750, 924);

    private static readonly SKColor PickBackground = new(0x16, 0x1C, 0x22);
    /// <summary>
    /// Seen round a picture that does not fill its box, since pictures are laid at their own
    /// aspect.
    /// </summary>
    private static readonly SKColor Frame = new(0xE9, 0xED, 0xF1);

    public override void Build(Scene scene)
    {
        var canvas = Kit.Canvas(scene);
        Kit.Background(canvas, Theme.Background);

        // ---- the portrait set
        var portSet = Kit.Fill(Kit.Box(canvas, "PortSet_root"));
        // The list area begins under the header, so the middle that its children are anchored to
        // is the middle of the free space, not of the screen.
        var portList = Kit.Fill(Kit.Box(portSet, "PortList"), top: Theme.HeaderHeight);
        // A holder without size: what is anchored in it is placed about a single point, 40 above
        // the list area's middle. Photo_Read and Input_Check must get this same node, as both work
        // on the upright list through it.
        var photoBase = Kit.Place(Kit.Box(portList, "Photo_Base"), new Vector2(0.5f, 0.5f), new Vector2(0, 40), Vector2.Zero);
        var portHeader = Kit.Header(portSet, "記録一覧");
        portHeader.Name = "return_button";
        var home = HeaderBack(portHeader, "BackButton");
        var landHint = LandscapeHint(portHeader);
        var noData = NoDataGuide(portSet, out var guideText, out var guideBack, out var guidePort, out var guideReturn);

        // ---- the landscape set: everything turned a quarter turn clockwise, so that it reads
        // upright with the device (or the window) turned anticlockwise.
        var landSet = Kit.Fill(Kit.Box(canvas, "LandSet_root"));
        // At scale zero the set is invisible while its nodes stay active, so the viewer starts
        // with the upright list. The turned header is switched off separately below, so showing
        // the set takes both its scale and the header.
        landSet.LocalScale = Vector3.Zero;
        // The turned header takes a column 100 wide at the screen's right edge. Moving the list 50
        // to the left centres it in what remains.
        var landList = Kit.Place(Kit.Box(landSet, "LandList"), new Vector2(0.5f, 0.5f), new Vector2(-50, 0), Vector2.Zero);
        var photoBaseLand = Kit.Place(Kit.Box(landList, "Photo_Base_Land"), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var landHeader = Kit.Panel(landSet, "return_button_L", Theme.Primary).Node;
        Kit.Place(landHeader, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(1334, 100), new Vector2(0.5f, 0.5f));
        // The header is laid out as an ordinary bar, 1334 by 100, and turned about its middle, so
        // it stands as a column 100 wide. Its middle lies 50 from the right edge, half that width,
        // so the column meets the edge exactly.
        landHeader.LocalAngleZ = -90;
        landHeader.Add(new TurnedBarLength());
        Kit.Fill(Kit.Label(landHeader, "Title", "記録一覧", 36, SKColors.White, bold: true).Node);
        var homeLand = HeaderBack(landHeader, "BackButton");
        landHeader.SetActive(false);

        // ---- scroll bars (the landscape one runs down the user's right side when turned)
        var scrollPort = Kit.Place(Kit.Box(canvas, "scrool_PORT"), new Vector2(1, 0.5f), new Vector2(-8, -Theme.HeaderHeight / 2),
            new Vector2(12, -Theme.HeaderHeight - 40), new Vector2(1, 0.5f));
        // Runs down the list's whole height, however tall the screen.
        scrollPort.Layout!.AnchorMin = new Vector2(1, 0);
        // With anchors at the bottom and the top, the negative height set above means the canvas
        // height less the header and 40, and the shift by half a header leaves 20 free at each
        // end. If the canvas were 1334 high and the header 100, the bar would be 1194 high, from
        // 20 to 1214.
        scrollPort.Layout.AnchorMax = new Vector2(1, 1);
        var bar = ScrollBar(scrollPort, vertical: true);
        var scrollLand = Kit.Place(Kit.Box(canvas, "scrool_LAND"), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(1294, 12), new Vector2(0.5f, 0));
        // In the turned list the user's top is the screen's right side. The half turn swaps the
        // ends of this horizontal bar, so its start lies there as well.
        scrollLand.LocalAngleZ = 180;
        var barLand = ScrollBar(scrollLand, vertical: false);

        // ---- the before-and-after view
        var pick = PickView(canvas, out var parts);
        PickViewReport.Build(pick, parts.Close);

        // ---- confirmation windows
        var deleteP = Confirm(canvas, "DeleteMenu_P", "この記録を削除しますか？", "削除した記録は元に戻せません。", "削除する", Theme.Warning, turned: false);
        // Each question exists twice, upright and turned, because the two lists are read in
        // different directions. The edit windows' buttons are wired at the end of Build, while the
        // delete windows go to Photo_Read as nodes.
        var deleteL = Confirm(canvas, "DeleteMenu", "この記録を削除しますか？", "削除した記録は元に戻せません。", "削除する", Theme.Warning, turned: true);
        var editP = Confirm(canvas, "Edit_Check_Window_P", "この記録を再編集しますか？", "保存した調整の続きから編集します。", "再編集する", Theme.Primary, turned: false);
        var editL = Confirm(canvas, "Edit_Check_Window_L", "この記録を再編集しますか？", "保存した調整の続きから編集します。", "再編集する", Theme.Primary, turned: true);

        // ---- the tile template, copied for every record
        var templates = Kit.Box(canvas, "Templates");
        var block = Tile(templates);
        // The template is no record itself, so it must not be seen in the middle of the canvas.
        block.Node.SetActive(false);

        var fade = Kit.Fade(scene);

        // ---- controllers
        var manager = canvas.Add(new ViewManager
        {
            fade = fade,
            VSP = parts.Strip,
            Image_Base = pick.Node,
            CloseBuuton = parts.Close,
            BackHomeButton = home.Node,
            Guide_Buck_Top = parts.TopBand,
            Guide_text_Top = parts.TopText,
            Guide_Buck_View = parts.BottomBand,
            Guide_text_View = parts.BottomText,
            Guide_text = guideText,
            Guide_Buck = guideBack,
            Guide_Buck_Port = guidePort,
            scrool_PORT = scrollPort,
            scrool_LAND = scrollLand,
            Pick_Image = pick,
            PortSet_root = portSet,
            LandSet_root = landSet,
            Line_View_Befor = parts.LineBefor,
            Line_View_After = parts.LineAfter,
            Edit_Check_Window_P = editP.Window,
            Edit_Check_Window_L = editL.Window,
            return_button = portHeader,
            return_button_L = landHeader,
        });
        // Made before Photo_Read, whose initializer needs it. The reference in the other direction
        // can only be set once the reader exists, further down.
        var scroller = canvas.Add(new Input_Check { Photo_Base = photoBase, Photo_Base_Land = photoBaseLand, bar = bar, bar_Land = barLand });
        var reader = canvas.Add(new Photo_Read
        {
            Block = block.Node,
            canvas = photoBase,
            canvas_Land = photoBaseLand,
            Image_Base = pick.Node,
            LandImage_Base = pick.Node,
            Button_Land = landHint,
            NoData = noData,
            viewManager = manager,
            Input_Check = scroller,
            DeleteMenu = deleteL.Window,
            DeleteMenu_P = deleteP.Window,
        });
        // The keyboard side works on the same objects as the on-screen controls: the strip, the
        // close button and all four question windows. A new confirmation window has to be added to
        // questions to be known here.
        canvas.Add(new Desktop.ViewerKeys
        {
            manager = manager,
            scroller = scroller,
            pages = parts.Strip,
            pickView = pick.Node,
            closePick = parts.CloseButton,
            questions = [deleteP.Window, deleteL.Window, editP.Window, editL.Window],
        });
        // ViewManager, Input_Check and Photo_Read refer to each other in a circle, so the
        // initializers cannot hold all the links. These assignments close the circle and give
        // Pick_Image its manager; without them the fields keep their initial values.
        manager.Input_Check = scroller;
        scroller.Photo_Read = reader;
        pick.manager = manager;

        // ---- wiring
        home.OnClick.AddListener(manager.GoMenu);
        // Both headers and the empty list's guide leave by the same GoMenu, so a change to the way
        // out belongs in the manager and not here.
        homeLand.OnClick.AddListener(manager.GoMenu);
        guideReturn.OnClick.AddListener(manager.GoMenu);
        parts.CloseButton.OnClick.AddListener(manager.PickClose);
        // The after page is reached by Set_MAX_Left and the before page by Set_MAX_Right. The edge
        // arrows in PickView use the same pairing, so the two sets have to be changed together.
        parts.ToAfter.OnClick.AddListener(parts.Strip.Set_MAX_Left);
        parts.ToBefor.OnClick.AddListener(parts.Strip.Set_MAX_Right);
        parts.LineBeforButton.OnClick.AddListener(manager.Line_View_Toggle_Befor);
        parts.LineAfterButton.OnClick.AddListener(manager.Line_View_Toggle_After);
        // This delete control opens none of the confirmation windows: it goes straight to
        // Pick_Image, which holds the prompt label shown in the grip strip.
        parts.Delete.OnClick.AddListener(pick.Delete_Photo);
        // Yes is the same in both directions. No needs a handler for each window, as each one
        // closes its own.
        editP.Yes.OnClick.AddListener(manager.GoEdit);
        editL.Yes.OnClick.AddListener(manager.GoEdit);
        editP.No.OnClick.AddListener(manager.Close_Edit_Check_P);
        editL.No.OnClick.AddListener(manager.Close_Edit_Check_L);
    }

    // ------------------------------------------------------------------ the list

    private static Button HeaderBack(Node header, string name)
    {
        var hit = Kit.Box(header, name);
        Kit.Place(hit, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(200, 100), new Vector2(0, 0.5f));
        // The transparent image gives the control its hit area: the whole 200 by 100 box takes a
        // press, not just the small icon and the word.
        hit.Add(new Image { Color = SKColors.Transparent });
        var button = hit.Add(new Button());
        var icon = Kit.Icon(hit, "Icon", Icons.Back, SKColors.White, 2.4f);
        Kit.Place(icon.Node, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        var label = Kit.Label(hit, "Text", "メニュー", 28, SKColors.White, TextAlign.MiddleLeft);
        Kit.Place(label.Node, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(130, 60), new Vector2(0, 0.5f));
        return button;
    }

    /// <summary>A hint at the header's right: turned sideways, the records show one at a time, large.</summary>
    private static Node LandscapeHint(Node header)
    {
        // The chip's own panel is also the button's target image below. Inside its 196 the icon
        // takes 14 to 52 and the words 58 to 188, so a longer caption needs a wider chip.
        var chip = Kit.Panel(header, "Button_Land", SKColors.White.WithAlpha(0x26), 30).Node;
        Kit.Place(chip, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(196, 60), new Vector2(1, 0.5f));
        var icon = Kit.Icon(chip, "Icon", ViewerIcons.Turn, SKColors.White, 2f);
        Kit.Place(icon.Node, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(38, 38), new Vector2(0, 0.5f));
        var text = Kit.Label(chip, "Text", "横向き表示", 24, SKColors.White, TextAlign.MiddleLeft);
        Kit.Place(text.Node, new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(130, 50), new Vector2(0, 0.5f));
        // It does what it says: the window (or the device's screen) turns to show one record at a time.
        chip.Add(new Button { Target = chip.GetComponent<Image>() }).OnClick.AddListener(() =>
            chip.Runtime.Screen.SetOrientation(Yokogao.Platform.Core.DeviceOrientation.LandscapeLeft));
        return chip;
    }

    /// <summary>What shows when there are no records: a picture, a guide and the way back.</summary>
    private static Node NoDataGuide(Node set, out Node text, out Node back, out Node portBack, out Button toMenu)
    {
        // A plain cover over the list area, starting under the header so that the header and its
        // way back stay visible. The guide card is made after it, as a separate child of the same
        // set.
        portBack = Kit.Fill(Kit.Panel(set, "Guide_Buck_Port", Theme.Background).Node, top: Theme.HeaderHeight);
        back = Kit.Panel(set, "Guide_Buck", Theme.Surface, Theme.Corner).Node;
        Kit.Place(back, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(640, 620), new Vector2(0.5f, 0.5f));
        var noData = Kit.Panel(back, "NoData", Theme.PrimarySoft, 80).Node;
        Kit.Place(noData, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(160, 160), new Vector2(0.5f, 1));
        Kit.Fill(Kit.Icon(noData, "Frame", Icons.PhotoFrame, Theme.Primary, 1.6f).Node, 36, 36, 36, 36);
        Kit.Fill(Kit.Icon(noData, "Picture", Icons.PhotoContent, Theme.Primary).Node, 36, 36, 36, 36);
        var guide = Kit.Label(back, "Guide_text", "保存された記録はまだありません", 34, Theme.Ink, bold: true);
        Kit.Place(guide.Node, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(580, 56), new Vector2(0.5f, 1));
        text = guide.Node;
        var note = Kit.Label(back, "Note", "メニューの「撮影する」から横顔を撮影して保存すると、ここに記録が並びます。", 27, Theme.InkSoft, TextAlign.UpperCenter);
        note.LineSpacing = 1.25f;
        Kit.Place(note.Node, new Vector2(0.5f, 1), new Vector2(0, -326), new Vector2(540, 120), new Vector2(0.5f, 1));
        toMenu = Kit.Button(back, "MenuButton", "メニューに戻る", Theme.Primary, SKColors.White, 32);
        Kit.Place(toMenu.Node, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(420, 100), new Vector2(0.5f, 0));
        // Four nodes are switched off, each on its own. The picture and the headline are children
        // of the card, so they show only when both the card and they themselves are active. Build
        // gives the picture to Photo_Read and the other three to ViewManager, so each controller
        // switches its own part.
        portBack.SetActive(false);
        back.SetActive(false);
        noData.SetActive(false);
        guide.Node.SetActive(false);
        return noData;
    }

    private static ScrollBar ScrollBar(Node holder, bool vertical)
    {
        Kit.Panel(holder, "Track", Theme.Line, 6).Node.Layout!.Stretch();
        var handle = Kit.Panel(holder, "Handle", Theme.Primary.WithAlpha(0xB0), 6).Node;
        // The bar only shows the position, since it takes no input. Size 1 makes the handle as
        // long as the track, which suits a list that fits on the screen, until the scroller sets
        // other values.
        var bar = holder.Add(new ScrollBar { Vertical = vertical, Handle = handle, Interactable = false, Size = 1 });
        // Sets the start value without raising a change, so nothing reacts to a scroll that did
        // not happen.
        bar.SetValueWithoutNotify(0);
        return bar;
    }

    /// <summary>The record tile: labels, the two thumbnails with their line overlays, edit and delete.</summary>
    private static View_Block Tile(Node parent)
    {
        var tile = Kit.Place(Kit.Box(parent, "Block"), new Vector2(0.5f, 0.5f), Vector2.Zero, TileSize);
        // Off screen, a tile's many parts are passed over whole.
        tile.Add(new RectMask());
        var card = Kit.Fill(Kit.Panel(tile, "Block_BG", Theme.Surface, 36).Node);
        card.Require<Image>().OutlineWidth = 3;
        card.Require<Image>().OutlineColor = Theme.Line;

        var date = Kit.Label(card, "Date", "", 34, Theme.InkSoft, TextAlign.MiddleLeft);
        // The upper row runs without gaps: date 40 to 560, caption to 630, number to 800. The
        // client's name below also ends at 800, 40 short of the side controls.
        Kit.Place(date.Node, new Vector2(0, 1), new Vector2(40, -26), new Vector2(520, 50), new Vector2(0, 1));
        var noCaption = Kit.Label(card, "NoCaption", "番号", 34, Theme.InkSoft, TextAlign.MiddleLeft);
        Kit.Place(noCaption.Node, new Vector2(0, 1), new Vector2(560, -26), new Vector2(70, 50), new Vector2(0, 1));
        var no = Kit.Label(card, "No", "", 34, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.Place(no.Node, new Vector2(0, 1), new Vector2(630, -26), new Vector2(170, 50), new Vector2(0, 1));
        // A long number shrinks to fit its 170 instead of running on towards the side controls;
        // the client's name does the same, down to 28.
        no.MinFontSize = 22;
        var client = Kit.Label(card, "Client", "", 44, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.Place(client.Node, new Vector2(0, 1), new Vector2(40, -80), new Vector2(760, 64), new Vector2(0, 1));
        client.MinFontSize = 28;

        // The component has to exist before the thumbnails are made, because their buttons are
        // wired to its methods. Thumbnail then returns the photo and the line node, which are set
        // on it in turn.
        var view = tile.Add(new View_Block { Date = date, No = no, Client = client, PORT = true });
        (view.Befor, view.Line_View_Befor) = Thumbnail(card, view, "Befor", Image_Base.BeforeTitle, new Vector2(40, 36), after: false);
        (view.After, view.Line_View_After) = Thumbnail(card, view, "After", Image_Base.AfterTitle, new Vector2(40 + ThumbSize.X + 22, 36), after: true);

        // The controls at the side.
        var edit = Kit.Button(card, "editButton", "再編集", Theme.Primary, SKColors.White, 38, 24);
        // Measured from the tile's bottom, delete takes 36 to 166 and edit 200 to 330. The hint
        // hangs from the top and ends at 640 - 170 - 90 = 380, so 50 are left above the edit
        // button.
        Kit.Place(edit.Node, new Vector2(1, 0), new Vector2(-40, 200), new Vector2(270, 130), new Vector2(1, 0));
        IconLeft(edit.Node, ViewerIcons.Pencil, SKColors.White);
        var delete = Kit.OutlineButton(card, "deleteButton", "削除", 36);
        delete.Node.Require<Image>().OutlineColor = Theme.Warning;
        // Depends on OutlineButton naming its caption node "Text"; IconLeft looks up the same
        // name.
        delete.Node.Child("Text").Require<Text>().Color = Theme.Warning;
        Kit.Place(delete.Node, new Vector2(1, 0), new Vector2(-40, 36), new Vector2(270, 130), new Vector2(1, 0));
        IconLeft(delete.Node, ViewerIcons.Trash, Theme.Warning);
        var hint = Kit.Label(card, "Hint", "写真をタップすると\n大きく表示します", 26, Theme.InkSoft, TextAlign.UpperCenter);
        Kit.Place(hint.Node, new Vector2(1, 1), new Vector2(-40, -170), new Vector2(270, 90), new Vector2(1, 1));

        edit.OnClick.AddListener(view.GoEdit);
        return view;
    }

    /// <summary>A thumbnail with its frame, caption, unreadable placeholder, line overlay and overlay control.</summary>
    private static (Photo_View Photo, Node Line) Thumbnail(Node card, View_Block view, string name, string caption, Vector2 at, bool after)
    {
        var frame = Kit.Panel(card, name + "Frame", Frame, 16).Node;
        Kit.Place(frame, Vector2.Zero, at, ThumbSize, Vector2.Zero);
        // The after picture covers its area and so can be larger than the frame; without the mask
        // it would spill over the neighbouring thumbnail.
        frame.Add(new RectMask());
        var photo = Picture(frame, name, ThumbSize, after);

        var line = Kit.Fill(Kit.Box(frame, "LineOverlay"));
        // The overlay ignores the pointer, so a tap on a drawn line still reaches the frame's
        // button and opens the large view.
        line.Add(new Photo_View { Image = line.Add(new RawImage { RaycastTarget = false }), Fit = PictureFit.Area });
        line.SetActive(false);

        var label = Kit.Panel(frame, "Caption", Theme.Ink.WithAlpha(0xA0), 14).Node;
        Kit.Place(label, new Vector2(0, 1), new Vector2(12, -12), new Vector2(150, 48), new Vector2(0, 1));
        Kit.Fill(Kit.Label(label, "Text", caption, 26, SKColors.White, bold: true).Node);

        // A tap on the picture opens the large view on this page.
        var click = frame.Add(new View_Click { View_Block = view, AFTER = after });
        // The frame's own image takes the tap, which works because the photo lying over it is no
        // pointer target.
        frame.Add(new Button { Target = frame.Require<Image>() }).OnClick.AddListener(click.Click);

        var toggle = Kit.Button(frame, "LineButton", "ライン", SKColors.White.WithAlpha(0xE6), Theme.Primary, 26, 24);
        Kit.Place(toggle.Node, new Vector2(1, 0), new Vector2(-12, 12), new Vector2(130, 56), new Vector2(1, 0));
        // Each thumbnail switches only its own overlay, so lines can show on one picture and not
        // on the other.
        toggle.OnClick.AddListener(after ? view.Line_View_Toggle_After : view.Line_View_Toggle_Befor);
        return (photo, line);
    }

    /// <summary>
    /// A record picture in its box. Each picture is laid at its own aspect when it arrives: the
    /// photo area is the largest rectangle of its shape in the box; the before photo (in the
    /// camera's pixel order, turned) fills it, the after picture covers it.
    /// </summary>
    /// <param name="clearOfReadouts">
    /// The view's own picture: the readings card lies over its lower left quarter and the
    /// measurement bar over its upper part, so the notice of an unreadable picture sits between
    /// them, a smaller sign above the words at the picture's middle.
    /// </param>
    private static Photo_View Picture(Node parent, string name, Vector2 box, bool after, bool clearOfReadouts = false)
    {
        var node = Kit.Fill(Kit.Box(parent, name));
        var image = node.Add(new RawImage { RaycastTarget = false });
        // Picture, unreadable notice and loading text all start hidden. Photo_View is given all
        // three below and decides which one shows, so a new box stays empty until a picture is
        // asked for.
        image.Enabled = false;

        var placeholder = Kit.Fill(Kit.Panel(parent, name + "Unreadable", new SKColor(0xD5, 0xDB, 0xE1)).Node);
        var icon = Kit.Icon(placeholder, "Icon", Icons.Caution, Theme.InkSoft, 1.6f);
        // In the large view (750 by 924) the sign is 120 wide and about 111 above the middle, with
        // the words at the middle. In a thumbnail (372 by 458) it is about 82 wide and 37 above,
        // with the words 46 below. In both cases the sign ends above the words' box.
        var (iconAt, iconSize, textAt) = clearOfReadouts ? (box.Y * 0.12f, box.X * 0.16f, 0f) : (box.Y * 0.08f, box.X * 0.22f, -box.Y * 0.1f);
        Kit.Place(icon.Node, new Vector2(0.5f, 0.5f), new Vector2(0, iconAt), new Vector2(iconSize, iconSize), new Vector2(0.5f, 0.5f));
        var text = Kit.Label(placeholder, "Text", "画像を読み込めません", MathF.Max(24, box.X * 0.065f), Theme.InkSoft);
        Kit.Place(text.Node, new Vector2(0.5f, 0.5f), new Vector2(0, textAt), new Vector2(box.X * 0.95f, box.X * 0.12f), new Vector2(0.5f, 0.5f));
        placeholder.SetActive(false);
        // The floor of 24 keeps small boxes readable: 372 * 0.055 would give about 20, so a
        // thumbnail uses 24, while the large view gets about 41.
        var loading = Kit.Label(parent, name + "Loading", "読み込んでいます…", MathF.Max(24, box.X * 0.055f), Theme.InkSoft);
        Kit.Place(loading.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(box.X * 0.95f, box.X * 0.12f), new Vector2(0.5f, 0.5f));
        loading.Node.SetActive(false);
        return node.Add(new Photo_View { Image = image, Placeholder = placeholder, Loading = loading.Node, Fit = after ? PictureFit.Area : PictureFit.Before });
    }

    private static void IconLeft(Node button, string path, SKColor ink)
    {
        var text = button.Child("Text");
        // Keeping 56 free on the left moves the middle of the caption's box 28 to the right, away
        // from the icon. The button must have a caption node named "Text".
        text.Layout!.Stretch(left: 56);
        var icon = Kit.Icon(button, "Icon", path, ink, 2f);
        Kit.Place(icon.Node, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
    }

    private static void IconRight(Node button, string path, SKColor ink)
    {
        // The mirror of IconLeft: the caption gives up 56 on the right and the icon is placed 30
        // in from that edge.
        button.Child("Text").Layout!.Stretch(right: 56);
        var icon = Kit.Icon(button, "Icon", path, ink, 2f);
        Kit.Place(icon.Node, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(44, 44), new Vector2(1, 0.5f));
    }

    // ------------------------------------------------------------------ the before-and-after view

    private sealed record PickParts(View_Swipe_PickImage Strip, Node Close, Button CloseButton, Node TopBand, Node TopText,
        Node BottomBand, Node BottomText, Node LineBefor, Node LineAfter, Button LineBeforButton, Button LineAfterButton,
        Button ToAfter, Button ToBefor, Button Delete);

    /// <summary>
    /// Builds the large view and returns the component that holds its two pictures. The order
    /// matters: pages, controls, measurement bar, then the strip's swipe component, which needs the
    /// pages' roots and buttons. Whatever Build has to wire or pass on leaves through parts.
    /// </summary>
    private static Pick_Image PickView(Node canvas, out PickParts parts)
    {
        var root = Kit.Fill(Kit.Panel(canvas, "Image_Base", PickBackground).Node);

        // The two pages on a strip that slides between them, clipped to the page area.
        var area = Kit.Place(Kit.Box(root, "PageArea"), new Vector2(0.5f, 0.5f), new Vector2(0, 10), PageSize);
        // The after page stands beside the area until the strip slides; the mask is what keeps it
        // out of sight.
        area.Add(new RectMask());
        var strip = Kit.Place(Kit.Box(area, "Strip"), new Vector2(0.5f, 0.5f), Vector2.Zero, PageSize);
        var beforePage = Kit.Place(Kit.Box(strip, "BeforPage"), new Vector2(0.5f, 0.5f), Vector2.Zero, PageSize);
        // The distance between the pages is the swipe component's own constant, so a strip moved
        // by that amount shows the after page exactly where the before page was. A plain number
        // here could drift away from it.
        var afterPage = Kit.Place(Kit.Box(strip, "AfterPage"), new Vector2(0.5f, 0.5f), new Vector2(View_Swipe_PickImage.SIDE_LIMIT, 0), PageSize);

        var beforeRoot = Kit.Place(Kit.Panel(beforePage, "Image_root_Befor", Frame).Node, new Vector2(0.5f, 0.5f), new Vector2(0, 45), PagePicture);
        // An older record's after picture (a crop of the screen) reaches past its photo area: the frame clips it.
        beforeRoot.Add(new RectMask());
        var beforePhoto = Picture(beforeRoot, "BeforPhoto", PagePicture, after: false, clearOfReadouts: true);
        // The overlay lies inside the photo's root, the node the swipe component is given, so
        // lines and photo stay together when that root is moved or enlarged.
        var lineBefor = Kit.Fill(Kit.Box(beforeRoot, "Line_View_Befor"));
        lineBefor.Add(new Photo_View { Image = lineBefor.Add(new RawImage { RaycastTarget = false }), Fit = PictureFit.Area });
        lineBefor.SetActive(false);

        // Anchored at the page's upper left, unlike the before root, yet at the same spot: 375 is
        // half the page's width and 462 half the picture's height. Its middle is thus 507 - 462 =
        // 45 above the page's middle, the same 45 as on the before page.
        var afterRoot = Kit.Place(Kit.Panel(afterPage, "Image_root_After", Frame).Node, new Vector2(0, 1), new Vector2(375, -462), PagePicture,
            new Vector2(0.5f, 0.5f));
        var afterPhoto = Picture(afterRoot, "AfterPhoto", PagePicture, after: true, clearOfReadouts: true);
        var lineAfter = Kit.Fill(Kit.Box(afterRoot, "Line_View_After"));
        lineAfter.Add(new Photo_View { Image = lineAfter.Add(new RawImage { RaycastTarget = false }), Fit = PictureFit.Area });
        lineAfter.SetActive(false);

        // These buttons belong to the pages and not to the photo roots, so they slide with their
        // page but keep their size and place when a photo is enlarged.
        var lineBeforButton = PageLineButton(beforePage, "E_Line_Button_Befor");
        var lineAfterButton = PageLineButton(afterPage, "E_Line_Button_After");

        // Top: the page's name, the way back, the delete control and its prompt.
        var top = Kit.Panel(root, "Guide_Buck_Top", SKColors.Black.WithAlpha(0x66)).Node;
        Kit.TopBand(top, 150);
        var topText = Kit.Label(top, "Guide_text_Top", "左右にスワイプして比較", 24, new SKColor(0xC9, 0xD3, 0xDC));
        Kit.Place(topText.Node, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(360, 40), new Vector2(0.5f, 0));
        // A child of the root and not of the top band, so the page's name stays when the band is
        // switched off. It ends 94 from the top, and the swipe hint in the band starts at 100.
        var label = Kit.Label(root, "Befor_After", Image_Base.BeforeTitle, 46, SKColors.White, bold: true);
        Kit.Place(label.Node, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(300, 70), new Vector2(0.5f, 1));

        var close = Kit.Button(root, "CloseButton", "閉じる", SKColors.White.WithAlpha(0x26), SKColors.White, 30, 30);
        // On a screen 750 wide this button ends at 204 and the page's name starts at 225; delete
        // starts at 546, after the name's end at 525. A wider caption box would touch both
        // buttons.
        Kit.Place(close.Node, new Vector2(0, 1), new Vector2(24, -30), new Vector2(180, 90), new Vector2(0, 1));
        IconLeft(close.Node, ViewerIcons.Close, SKColors.White);
        var delete = Kit.Button(root, "DeleteButton", "削除", Theme.Warning, SKColors.White, 30, 30);
        Kit.Place(delete.Node, new Vector2(1, 1), new Vector2(-24, -30), new Vector2(180, 90), new Vector2(1, 1));
        IconLeft(delete.Node, ViewerIcons.Trash, SKColors.White);

        // Bottom: the page controls and the measurement bar's controls.
        var bottom = Kit.Panel(root, "Guide_Buck_View", SKColors.Black.WithAlpha(0x8C)).Node;
        Kit.Place(bottom, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(750, 270), new Vector2(0.5f, 0));
        bottom.Layout!.AnchorMin = new Vector2(0, 0);
        bottom.Layout.AnchorMax = new Vector2(1, 0);
        // With the anchors now at both sides, the width adds to the parent's. The 750 from Place
        // has to become 0, or the band would be 750 wider than the screen.
        bottom.Layout.SizeDelta = new Vector2(0, 270);
        var bottomText = Kit.Label(bottom, "Guide_text_View", "ホイール・2本指で拡大、拡大中はドラッグで移動", 22, new SKColor(0xC9, 0xD3, 0xDC));
        Kit.Place(bottomText.Node, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(700, 36), new Vector2(0.5f, 0));
        var toBefor = Kit.Button(root, "To_Befor_Button", Image_Base.BeforeTitle, SKColors.White.WithAlpha(0x26), SKColors.White, 30, 30);
        // Both page buttons stand 56 to 146 from the bottom, between the zoom hint, which ends at
        // 44, and the measurement controls, which start at 164. They are children of the root, so
        // the band's own switch does not hide them.
        Kit.Place(toBefor.Node, new Vector2(0, 0), new Vector2(24, 56), new Vector2(220, 90), new Vector2(0, 0));
        IconLeft(toBefor.Node, Icons.Back, SKColors.White);
        var toAfter = Kit.Button(root, "To_After_Button", Image_Base.AfterTitle, SKColors.White.WithAlpha(0x26), SKColors.White, 30, 30);
        Kit.Place(toAfter.Node, new Vector2(1, 0), new Vector2(-24, 56), new Vector2(220, 90), new Vector2(1, 0));
        IconRight(toAfter.Node, Icons.Forward, SKColors.White);

        // Arrows at the page's edges: which way the other page lies.
        // The edge arrows change the page, as they suggest (a hit area round each icon).
        var arrowR = EdgeArrow(root, "arrow_R", Icons.Forward, new Vector2(1, 0.5f), new Vector2(-6, 55));
        // The height of 55 is the page area's 10 plus the picture's 45, which puts both arrows
        // level with the middle of the photo and not of the page.
        var arrowL = EdgeArrow(root, "arrow_L", Icons.Back, new Vector2(0, 0.5f), new Vector2(6, 55));
        arrowR.Node.SetActive(false);
        arrowL.Node.SetActive(false);

        // Before the strip's recogniser, so a drag of the bar can keep the pages still from its first frame.
        var bar = MeasureBar(root, area, bottom, out var reset, out _);
        // The delete control's prompt takes the strip's caption's place, under the control, while it waits for the second press.
        var grip = area.Child("MeasureGrip");
        // The grip is found by the name MeasureBar gave it, so that call has to come first. The
        // strip's own caption, also found by name, goes to Pick_Image as promptReplaces, because
        // the two labels share this place.
        var prompt = Kit.Label(grip, "messege_Del", "", 24, SKColors.White, bold: true);
        prompt.LineSpacing = 0.95f;
        Kit.Fill(prompt.Node, 16, 0, 16, 0);

        var swipe = strip.Add(new View_Swipe_PickImage
        {
            Image_root_Befor = beforeRoot,
            Image_root_After = afterRoot,
            E_Line_Button_Befor = lineBeforButton.Node,
            E_Line_Button_After = lineAfterButton.Node,
            To_After_Button = toAfter.Node,
            To_Befor_Button = toBefor.Node,
            Close_Button = close.Node,
        });
        // The bar is made before the swipe component and can be given it only now. Without this
        // link the bar would have nothing to pause, and the pages would move along with a drag of
        // the bar.
        bar.Pauses = swipe;
        root.Add(new Image_Base { Rt = strip, Befor_After = label });
        root.Add(new hidden_Arrow { arrow_R = arrowR.Node, arrow_L = arrowL.Node, rt = strip });
        arrowR.OnClick.AddListener(swipe.Set_MAX_Left);
        arrowL.OnClick.AddListener(swipe.Set_MAX_Right);
        var pick = root.Add(new Pick_Image
        {
            Befor = beforePhoto,
            After = afterPhoto,
            Line_View_Befor = lineBefor,
            Line_View_After = lineAfter,
            messege_Del = prompt,
            promptReplaces = grip.Child("Text"),
        });

        // The root hides the whole view. The close button and the two bands are off in their own
        // right as well, so activating the root alone does not bring them back; whoever opens the
        // view has to switch each one on.
        foreach (var hidden in new[] { root, close.Node, top, bottom })
            hidden.SetActive(false);
        // Seven of these parts are plain nodes passed by position, so two swapped arguments would
        // still compile. Keep the order in step with the record.
        parts = new PickParts(swipe, close.Node, close, top, topText.Node, bottom, bottomText.Node, lineBefor, lineAfter,
            lineBeforButton, lineAfterButton, toAfter, toBefor, delete);
        return pick;
    }

    private static Button PageLineButton(Node page, string name)
    {
        var button = Kit.Button(page, name, "ライン表示", SKColors.White.WithAlpha(0xE6), Theme.Primary, 28, 28);
        // The grip strip covers the upper 84 of the pages; starting 110 down leaves 26 between it
        // and this button.
        Kit.Place(button.Node, new Vector2(1, 1), new Vector2(-20, -110), new Vector2(200, 64), new Vector2(1, 1));
        return button;
    }

    /// <summary>
    /// The measurement bar over the pages, with its end markers; a drag on the grip strip at the
    /// top of the pages moves it (the pages stay still meanwhile), four hold controls and a reset
    /// in the bottom band lengthen, shorten and reset it.
    /// </summary>
    private static UIOneLine MeasureBar(Node root, Node area, Node bottom, out Button reset, out Button[] steps)
    {
        var ink = new SKColor(0xFF, 0xD5, 0x4F);
        var grip = Kit.Panel(area, "MeasureGrip", SKColors.Black.WithAlpha(0x59)).Node;
        Kit.TopBand(grip, 84);
        var gripText = Kit.Label(grip, "Text", "ここをドラッグして計測バーを移動", 24, ink);
        Kit.Fill(gripText.Node, right: 200);
        // Two markers without size, pinned to the upper and lower edge of the grip, so they follow
        // the strip if its height changes. All three lines are handed the same pair.
        var top = Kit.Place(Kit.Box(grip, "rt1"), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var below = Kit.Place(Kit.Box(grip, "rt2"), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);

        // One swipe component serves the bar and both end markers, so all three work from the same
        // drag.
        var swipe = root.Add(new View_Swipe());
        UIOneLine Line(string name, float weight, bool active)
        {
            // All three lines start at the same height, 260 above the middle of the page area, so
            // the markers lie on the bar from the start.
            var node = Kit.Place(Kit.Box(area, name), new Vector2(0.5f, 0.5f), new Vector2(0, 260), Vector2.Zero);
            return node.Add(new UIOneLine { _weight = weight, ACTIVE = active, color = ink, View_Swipe = swipe, rt1 = top, rt2 = below });
        }
        var bar = Line("UIOneLine", 5, true);
        // Only the main bar is active and knows the other two; the end markers are thicker, 36
        // against 5, and are reached through it. They start at -100 and 100, evenly about the
        // middle.
        bar.oneLine_L = Line("oneLine_L", 36, false);
        bar.oneLine_R = Line("oneLine_R", 36, false);
        bar.oneLine_L.Setpos(-100);
        bar.oneLine_R.Setpos(100);

        var row = Kit.Place(Kit.Box(bottom, "MeasureControls"), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(710, 92), new Vector2(0.5f, 1));
        // Makes one hold control from three actions: down when the press begins, up when it ends,
        // and once for the click. A short tap gives a single step through once; a long hold has
        // already stepped between down and up, so TakeHoldRepeated holds the click back.
        Button Step(string name, string icon, float x, Action down, Action up, Action once)
        {
            var b = Kit.Button(row, name, "", SKColors.White.WithAlpha(0x26), SKColors.White, 28, 22);
            // Only the horizontal place differs between the four controls; all are 84 square in a
            // row 92 high.
            Kit.Place(b.Node, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(84, 84));
            Kit.Fill(Kit.Icon(b.Node, "Icon", icon, ink, 2.6f).Node, 22, 22, 22, 22);
            b.OnPress.AddListener(down);
            b.OnRelease.AddListener(up);
            // A hold that repeated has made its steps; the click its release gives is not one more.
            b.OnClick.AddListener(() =>
            {
                if (!bar.TakeHoldRepeated())
                    once();
            });
            return b;
        }
        var leftCaption = Kit.Label(row, "LeftCaption", "左端", 24, SKColors.White);
        Kit.Place(leftCaption.Node, new Vector2(0.5f, 0.5f), new Vector2(-320, 0), new Vector2(64, 60));
        var rightCaption = Kit.Label(row, "RightCaption", "右端", 24, SKColors.White);
        Kit.Place(rightCaption.Node, new Vector2(0.5f, 0.5f), new Vector2(320, 0), new Vector2(64, 60));
        // The row is laid out evenly about its middle: reset reaches 85 each way, the inner
        // controls take 102 to 186, the outer ones 194 to 278 and the captions 288 to 352, inside
        // the row's half width of 355. There is no room for a wider control.
        steps =
        [
            Step("Button_LL", Icons.Back, -236, bar.Down_LL, bar.Up_LL, bar.move_pos_LL),
            Step("Button_LR", Icons.Forward, -144, bar.Down_LR, bar.Up_LR, bar.move_pos_LR),
            Step("Button_RL", Icons.Back, 144, bar.Down_RL, bar.Up_RL, bar.move_pos_RL),
            Step("Button_RR", Icons.Forward, 236, bar.Down_RR, bar.Up_RR, bar.move_pos_RR),
        ];
        reset = Kit.Button(row, "ResetButton", "リセット", SKColors.White.WithAlpha(0x26), SKColors.White, 28, 22);
        Kit.Place(reset.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 84));
        reset.OnClick.AddListener(bar.AllReset);
        return bar;
    }

    /// <summary>An edge arrow of the before-and-after view: the icon in a transparent area a pointer easily hits.</summary>
    private static Button EdgeArrow(Node root, string name, string icon, Vector2 anchor, Vector2 at)
    {
        var hit = Kit.Box(root, name);
        // The anchor's horizontal part is also used as the pivot, so each arrow hugs its own edge
        // and the offset of 6 counts inwards from there. The icon inside follows the same rule,
        // which leaves the other 28 of the 84 as extra hit area on the photo's side.
        Kit.Place(hit, anchor, at, new Vector2(84, 150), anchor with { Y = 0.5f });
        var area = hit.Add(new Image { Color = SKColors.Transparent });
        var shape = Kit.Icon(hit, "Icon", icon, SKColors.White.WithAlpha(0xC0), 2.6f);
        Kit.Place(shape.Node, anchor, Vector2.Zero, new Vector2(56, 96), anchor with { Y = 0.5f });
        // The icon lets the pointer through to the transparent image, which is the button's
        // target.
        shape.RaycastTarget = false;
        return hit.Add(new Button { Target = area });
    }

    // ------------------------------------------------------------------ confirmations

    private sealed record ConfirmParts(Node Window, Button Yes, Button No);

    /// <summary>A dimmed screen with a question card; the landscape ones are turned with their set.</summary>
    private static ConfirmParts Confirm(Node canvas, string name, string question, string note, string yesCaption, SKColor yesColor, bool turned)
    {
        var window = Kit.Fill(Kit.Panel(canvas, name, Theme.Scrim).Node);
        var card = Kit.Panel(window, "Card", Theme.Surface, Theme.Corner).Node;
        Kit.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 420), new Vector2(0.5f, 0.5f));
        // Only the card is turned, since the dimming fills the screen either way. The turn is
        // about the card's middle, so it stays centred and takes 420 across and 620 down.
        if (turned)
            card.LocalAngleZ = -90;
        var title = Kit.Label(card, "Title", question, 36, Theme.Ink, bold: true);
        Kit.Place(title.Node, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(560, 60), new Vector2(0.5f, 1));
        var body = Kit.Label(card, "Message", note, 27, Theme.InkSoft);
        Kit.Place(body.Node, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(560, 80), new Vector2(0.5f, 1));
        var no = Kit.OutlineButton(card, "NoButton", "キャンセル", 32);
        // The two buttons run from -275 to -15 and from 15 to 275: 30 lie between them and 35 are
        // left to each side of the card.
        Kit.Place(no.Node, new Vector2(0.5f, 0), new Vector2(-145, 44), new Vector2(260, 100), new Vector2(0.5f, 0));
        var yes = Kit.Button(card, "YesButton", yesCaption, yesColor, SKColors.White, 32);
        Kit.Place(yes.Node, new Vector2(0.5f, 0), new Vector2(145, 44), new Vector2(260, 100), new Vector2(0.5f, 0));
        // A window starts hidden with its card and buttons active, so showing or closing it takes
        // just this one switch.
        window.SetActive(false);
        return new ConfirmParts(window, yes, no);
    }
}
