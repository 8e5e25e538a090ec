/*
 * Builds the screen on which a saved record is adjusted again. Build makes the photo area and the
 * Re_Edit controller first, because the header, the help button and both pages take the controller
 * or its methods; the mesh rig comes after the pages, since it is built on their nodes, and its
 * parts are then handed to the controller. Page 1 leads to page 2 through SetP1toP2, and the
 * button on page 2 calls Update_Photo. Both pages share one rig.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Records;
using Yokogao.App.Ui;
using Yokogao.App.Web;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>
/// "Re_Edit": a saved record on the profile mesh, as on the capture scene's adjustment pages.
/// Page "1" adjusts further (the same controls and displays), page "2" shows the result and
/// saves it back into the record.
/// </summary>
internal sealed class ReEditScene : SceneDescription
{
    public override string Name => "Re_Edit";

    public static readonly string[] Headings =
    [
        "口元を再調整します", // 0: page 1
        "調整を保存します",   // 1: page 2
    ];

    /// <summary>
    /// Runs parallel to Headings: entry 0 belongs to page 1 and entry 1 to page 2. Both arrays go
    /// into the same TextData, so a page added to one needs its entry in the other.
    /// </summary>
    public static readonly string[] Messages =
    [
        "保存した調整の続きから、上唇・下唇を 0.1 mm（回転は 0.1°）ずつ動かせます。",
        "「保存する」で、この記録の調整後の画像と調整内容を更新します。",
    ];

    public override void Build(Scene scene)
    {
        var canvasNode = Kit.Canvas(scene);

        // Until the mesh is built (the record's photo is decoded on a worker) the photo area says what is coming, or that the photo cannot be read.
        var cameraView = Kit.Fill(Kit.Box(canvasNode, "Camera_View"));
        var photoArea = Kit.Box(cameraView, "PhotoArea");
        var loading = Kit.Label(photoArea, "Loading", "記録を読み込んでいます…", 30, Theme.InkSoft);
        Kit.Place(loading.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60), new Vector2(0.5f, 0.5f));
        // The quarter turn makes the label's 600-unit width run along the vertical of PhotoArea.
        loading.Node.LocalAngleZ = 90;

        PhotoPlacement.Build(canvasNode, photoArea);

        // Only the photo area and the loading label exist at this point. The remaining properties
        // are filled in further down as their objects are built.
        var reEdit = canvasNode.Add(new Re_Edit { Camera_View = cameraView, Loading = loading });
        Kit.Header(canvasNode, "再編集", reEdit.CallBackDiaLog);

        var guide = Kit.Panel(canvasNode, "GuideBand", Theme.Surface);
        Kit.TopBand(guide.Node, 174, Theme.HeaderHeight);
        // Heading and message start empty and reach the controller as Guide_text and Guide_mes. In
        // the 174-high band the heading takes 18 to 68 from the top and the message 74 to 144;
        // both end at x = 600, which leaves the right end to the help button.
        var guideTitle = Kit.Label(guide.Node, "Guide_text", "", 34, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.Place(guideTitle.Node, new Vector2(0, 1), new Vector2(40, -18), new Vector2(560, 50), new Vector2(0, 1));
        var guideMessage = Kit.Label(guide.Node, "Guide_mes", "", 25, Theme.InkSoft, TextAlign.UpperLeft);
        guideMessage.MinFontSize = 19;
        guideMessage.LineSpacing = 1.2f;
        Kit.Place(guideMessage.Node, new Vector2(0, 1), new Vector2(40, -74), new Vector2(560, 70), new Vector2(0, 1));
        reEdit.Guide_text = guideTitle;
        reEdit.Guide_mes = guideMessage;
        reEdit.textData = canvasNode.Add(new TextData { top = Headings, mes = Messages });
        HelpButton(guide.Node, () => reEdit.GoHelp(HelpPages.ReEdit));

        var page1 = Page(canvasNode, reEdit, "Page_1", 1, shown: true);
        var page2 = Page(canvasNode, reEdit, "Page_2", 2, shown: false);
        (reEdit.Page_1, reEdit.Page_2) = (page1, page2);

        // Needs both page nodes, so it follows the two Page calls. The controller already exists
        // by now and therefore gets the rig's parts by assignment, one at a time.
        var rig = ProfileMeshRig.Build(scene, page1.Node, page2.Node, edit: true);
        rig.Mesh_Maker.re_Edit = reEdit.GetPhotoname;
        reEdit.Target_Mesh = rig.Target_Mesh;
        reEdit.Bit_Base = rig.Bit_Base;
        reEdit.Mesh_Maker = rig.Mesh_Maker;
        reEdit.Mesh_Maker_Base = rig.Mesh_Maker_Base;
        reEdit.Point_Mover_3D = rig.Point_Mover_3D;
        reEdit.MainCamera = rig.MainCamera;
        reEdit.PhotoCamera = rig.PhotoCamera;
        reEdit.AspectKeeper = rig.AspectKeeper;
        reEdit.Photo_mat = rig.Photo_mat;
        reEdit.Photo_mat_Base = rig.Photo_mat_Base;
        // Each page gets its own collection, but the elements are the same line objects, so what
        // one page does to a line holds for the other page too.
        page1.UISIs = [.. rig.Lines];
        page2.UISIs = [.. rig.Lines];

        CaptureScene.HeaderNext(page1.Node, "ToSaveButton", reEdit.SetP1toP2);
        CaptureScene.FadeWithPage(page1);
        SavePage(page2.Node, reEdit, RecordCaption(scene));
        CaptureScene.FadeWithPage(page2);

        // The page number and the STOP/END condition are passed as lambdas, so they are read from
        // the controller at the time of the call and not fixed while building. The dictionary
        // names the control for page "1"; "ToSaveButton" must match the name given to HeaderNext
        // above. Page "2" has no entry.
        KeyboardSetup.Build(scene, canvasNode, rig, page1.Node, "1", () => reEdit.thisPage, () => !reEdit.STOP && !reEdit.END,
            new Dictionary<string, string> { ["1"] = "ToSaveButton" }, guide.Node, 160, reEdit.CallBackDiaLog);

        reEdit.fade = Kit.Fade(scene);
    }

    /// <summary>
    /// The alpha and the active flag both come from shown, so a page starts either active at alpha
    /// 1 or inactive at alpha 0. Showing page 2 later means changing both.
    /// </summary>
    private static UIPage_Edit Page(Node canvas, Re_Edit reEdit, string name, int number, bool shown)
    {
        var node = Kit.Fill(Kit.Box(canvas, name));
        var page = node.Add(new UIPage_Edit { re_Edit = reEdit, Page_Num = number, alpha = shown ? 1 : 0 });
        node.SetActive(shown);
        return page;
    }

    /// <summary>
    /// The last page: whose record this is, and the save control, over the top of the photo
    /// (forehead and hair, as the capture's save form), since the result fills the band under it.
    /// </summary>
    private static void SavePage(Node page, Re_Edit reEdit, string caption)
    {
        var card = Kit.Panel(page, "SaveCard", Theme.Surface, Theme.Corner);
        // The card hangs from the top of the page: it starts 310 down and is 160 high, so it ends
        // at 470.
        Kit.Place(card.Node, new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(710, 160), new Vector2(0.5f, 1));
        card.OutlineWidth = 2;
        card.OutlineColor = Theme.Line;
        var who = Kit.Label(card.Node, "RecordCaption", caption, 26, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        who.LineSpacing = 1.25f;
        // The caption runs from x = 28 to 388. The button, 290 wide and 24 from the right edge of
        // the 710-wide card, starts at 396, so only 8 units lie between them.
        Kit.Place(who.Node, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(360, 120), new Vector2(0, 0.5f));
        var save = Kit.Button(card.Node, "Update_Photo", "保存する", Theme.Primary, SKColors.White, 34);
        Kit.Place(save.Node, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(290, 100), new Vector2(1, 0.5f));
        save.OnClick.AddListener(reEdit.Update_Photo);
        // Repeats the card's offset and height: -310 - 160 - 16 = -486, which is 16 under its
        // lower edge. Moving or resizing the card means changing this sum as well.
        reEdit.Save_mes = CaptureScene.SaveMessage(page, -310 - 160 - 16);
    }

    /// <summary>"山田 太郎 様" and the date the photo was taken, for the record the viewer chose.</summary>
    private static string RecordCaption(Scene scene)
    {
        var settings = scene.Runtime.Services.Settings;
        var name = settings.GetString(PhotoRecord.EditTargetKey);
        // Without a chosen record there is no key to look up, and the caption stays blank.
        if (name.Length == 0)
            return "";
        // The client is the first entry of the label stored under the record's own key; a null
        // entry shows as LabelValue.Unset.
        var client = LabelValue.Read(settings.GetString(PhotoRecord.LabelKey(name)))[0] ?? LabelValue.Unset;
        var taken = PhotoRecord.TakenAt(name);
        // The date line is left out when TakenAt gives null. The invariant culture keeps the
        // slashes, the colon and the Gregorian year the same under every device setting, where a
        // Japanese era calendar would print another year.
        return client + " 様" + (taken is { } t ? "\n撮影 " + t.ToString("yyyy/MM/dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "");
    }

    /// <summary>
    /// The Button sits on the whole 120 × 120 box, which is larger than what can be seen of it,
    /// because the Image is fully transparent. Measured from the bottom, the caption takes 4 to 32
    /// and the icon 40 to 104.
    /// </summary>
    private static void HelpButton(Node band, Action open)
    {
        var hit = Kit.Box(band, "HelpButton");
        Kit.Place(hit, new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(120, 120), new Vector2(1, 0.5f));
        hit.Add(new Image { Color = SKColors.Transparent });
        var icon = Kit.Icon(hit, "Icon", Icons.Help, Theme.Primary, 2f);
        Kit.Place(icon.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var label = Kit.Label(hit, "Caption", "ヘルプ", 20, Theme.Primary, bold: true);
        Kit.Place(label.Node, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(120, 28), new Vector2(0.5f, 0));
        hit.Add(new Button()).OnClick.AddListener(open);
    }
}
