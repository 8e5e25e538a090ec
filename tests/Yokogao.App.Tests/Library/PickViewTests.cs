/*
 * Runs the whole viewer on a temporary set of records and checks what happens once a record is
 * opened large. A ViewerStage prepares the records, Open loads the list, and a tile or the stage
 * then opens the view on one of them. From there the tests press controls by name, let frames or
 * seconds pass, and read the result from nodes, from the view's fields and from the files on disk.
 * Time matters throughout: the delete prompt, the sliding strip and a turn of the device need
 * frames before their effect can be checked.
 */
using System.Numerics;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.Platform.Core;
using Yokogao.Platform.Input;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Library;

/// <summary>The before-and-after view: pictures, the two-press delete, page label and arrows, zoom, turning.</summary>
public sealed class PickViewTests
{
    /// <summary>
    /// Hidden nodes are included because many checks are about a node being switched off. Single
    /// throws when the name matches no node or several, so a name used here must be unique in the
    /// scene.
    /// </summary>
    private static Node Node(ViewerStage stage, string name) => stage.App.Runtime.FindAll(name, includeHidden: true).Single();

    private static View_Swipe_PickImage Strip(ViewerStage stage) => stage.App.Single<View_Swipe_PickImage>();

    [Fact]
    public void An_early_second_press_is_ignored_and_a_press_after_half_a_second_deletes()
    {
        using var stage = new ViewerStage(2).Open();
        // The tap lands on the parent of the small before picture and must open the view on that
        // same record, here the first.
        stage.Tap(stage.Tile(0).Befor!.Node.Parent!);
        Assert.True(Node(stage, "Image_Base").ActiveInHierarchy);
        Assert.Equal(stage.Names[0], stage.Pick.File_Name);

        stage.App.TapObject("DeleteButton");
        Assert.Equal("この写真を削除する場合は\n再度ボタンを押して下さい", stage.Pick.messege_Del!.Content);
        // 0.3 s is short of the half second, so the second press must leave the files alone and
        // start no fade.
        stage.App.Host.Run(0.3);
        stage.App.TapObject("DeleteButton");
        Assert.True(File.Exists(PhotoRecord.AfterPath(stage.Names[0])));
        Assert.False(stage.App.Single<Yokogao.App.Shell.Fade>().FadeOut);

        // With the first wait this makes 0.6 s since the prompt appeared. The wait thus counts
        // from the first press, and the ignored one in between does not start it anew.
        stage.App.Host.Run(0.3);
        stage.App.TapObject("DeleteButton");
        Assert.False(File.Exists(PhotoRecord.BeforePath(stage.Names[0])));
        Assert.False(stage.Store.Settings.HasKey(stage.Names[0]));
        Assert.True(File.Exists(PhotoRecord.AfterPath(stage.Names[1])));

        // The viewer reloads with the one record left.
        stage.App.RunUntil(() => stage.App.Runtime.ComponentsOf<Photo_Read>().Any(r => r.Names.Count == 1), 5);
    }

    [Fact]
    public void Closing_clears_the_prompt_so_the_next_press_only_asks_again()
    {
        using var stage = new ViewerStage(1).Open();
        stage.Tile(0).PickOpen(true);
        stage.App.TapObject("DeleteButton");
        // After 0.7 s the delete is armed, so another press would remove the record. Closing has
        // to disarm it, or the first press after reopening would delete without asking.
        stage.App.Host.Run(0.7);
        Assert.True(stage.Pick.DEL_STANBY);

        stage.App.TapObject("CloseButton");
        Assert.False(Node(stage, "Image_Base").ActiveInHierarchy);
        Assert.Equal("", stage.Pick.messege_Del!.Content);
        Assert.Null(stage.Pick.After!.Image!.Texture);

        stage.Tile(0).PickOpen(true);
        stage.App.TapObject("DeleteButton");
        Assert.True(File.Exists(PhotoRecord.AfterPath(stage.Names[0])));
        Assert.Equal("この写真を削除する場合は\n再度ボタンを押して下さい", stage.Pick.messege_Del.Content);
    }

    [Fact]
    public void A_record_without_a_line_picture_shows_none_after_one_with_it()
    {
        // The line picture of the second record is removed before the viewer reads the list, so
        // that one record has it and the other does not.
        using var stage = new ViewerStage(2, prepare: (store, _) => File.Delete(PhotoRecord.LinePath(store.List()[1]))).Open();
        var lineBefor = Node(stage, "Line_View_Befor").Require<Photo_View>();
        var lineAfter = Node(stage, "Line_View_After").Require<Photo_View>();

        // The record with a line picture goes first, to leave a texture in both overlays; without
        // clearing, the next record would show the lines of this one. Both pages share a single
        // texture.
        stage.OpenPick(0, false);
        Assert.True(stage.Pick.Use_Line_tex);
        Assert.NotNull(lineBefor.Image!.Texture);
        Assert.Same(lineBefor.Image.Texture, lineAfter.Image!.Texture);
        stage.Manager.PickClose();

        stage.OpenPick(1, false);
        Assert.False(stage.Pick.Use_Line_tex);
        Assert.Null(lineBefor.Image.Texture);
        Assert.Null(lineAfter.Image!.Texture);
        Assert.NotNull(stage.Pick.Befor!.Image!.Texture);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_notice_of_unreadable_pictures_lies_clear_of_the_readings_card_and_the_page_controls(int w, int h)
    {
        // Both pictures are replaced by text that no decoder accepts, so both pages have to show
        // their notice.
        using var stage = new ViewerStage(1, width: w, height: h, prepare: (store, _) =>
        {
            var name = store.List()[0];
            File.WriteAllText(PhotoRecord.BeforePath(name), "not a picture");
            File.WriteAllText(PhotoRecord.AfterPath(name), "not a picture");
        }).Open();
        stage.OpenPick(0, false);
        foreach (var page in new[] { "Befor", "After" })
        {
            var notice = Node(stage, page + "PhotoUnreadable");
            Assert.True(notice.ActiveInHierarchy, page);
            var parts = new[] { notice.Child("Icon"), notice.Child("Text") }.Select(UiGeometry.ScreenRect).ToArray();
            // The words stand last in the list on purpose: the sign is compared with them too,
            // while the second loop drops that entry because the words would always overlap
            // themselves.
            var others = new[] { "Pick_Readouts", "MeasureGrip", "E_Line_Button_" + page }
                .Select(n => (n, UiGeometry.ScreenRect(Node(stage, n)))).Append(("the words", parts[1]));
            foreach (var (other, rect) in others)
                Assert.False(Overlap(parts[0], rect), $"{w}×{h} {page}: the sign {parts[0]} meets {other} {rect}");
            foreach (var (other, rect) in others.SkipLast(1))
                Assert.False(Overlap(parts[1], rect), $"{w}×{h} {page}: the words {parts[1]} meet {other} {rect}");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_overlays_follow_the_tile_into_the_view_and_back()
    {
        using var stage = new ViewerStage(1).Open();
        var tile = stage.Tile(0);
        tile.Line_View_Toggle_After();
        Assert.True(tile.Line_View_After!.ActiveSelf);

        // True opens the after page, which is why the strip stands at -770 at once. The overlay
        // switched on in the tile comes along, and the other one stays off.
        tile.PickOpen(true);
        Assert.True(Node(stage, "Line_View_After").ActiveSelf);
        Assert.False(Node(stage, "Line_View_Befor").ActiveSelf);
        Assert.Equal(-770, Strip(stage).Node.LocalPosition.X);

        stage.App.TapObject("To_Befor_Button");
        // The strip eases to the other page, so the test waits before pressing a control that
        // belongs to it.
        stage.App.Host.Run(1.5);
        stage.App.TapObject("E_Line_Button_Befor");
        Assert.True(tile.Line_View_Befor!.ActiveSelf);
        stage.App.TapObject("To_After_Button");
        stage.App.Host.Run(1.5);
        stage.App.TapObject("E_Line_Button_After");
        Assert.False(tile.Line_View_After.ActiveSelf);
        Assert.False(Node(stage, "Line_View_After").ActiveSelf);
    }

    /// <summary>
    /// The label changes between -370 and -380, which is before the halfway point of -385. The
    /// arrows show only close to a page's rest: the right one at -50, the left one at -760, and
    /// neither in between.
    /// </summary>
    [Theory]
    [InlineData(-380f, "調整後", false, false)]
    [InlineData(-370f, "調整前", false, false)]
    [InlineData(-50f, "調整前", true, false)]
    [InlineData(-400f, "調整後", false, false)]
    [InlineData(-760f, "調整後", false, true)]
    public void The_page_label_and_arrows_follow_the_strip(float x, string label, bool right, bool left)
    {
        using var stage = new ViewerStage(1).Open();
        stage.Tile(0).PickOpen(false);
        stage.App.Host.Step();
        // The position is set past the strip's own target of 0, and a single frame follows; with
        // more frames the strip would ease back and the label would be judged at another place.
        Strip(stage).Node.LocalPosition = new Vector3(x, 0, 0);
        stage.App.Host.Step();

        Assert.Equal(label, Node(stage, "Befor_After").Require<Text>().Content);
        Assert.Equal(right, Node(stage, "arrow_R").ActiveSelf);
        Assert.Equal(left, Node(stage, "arrow_L").ActiveSelf);
    }

    [Fact]
    public void The_wheel_and_two_fingers_zoom_the_page_and_one_finger_pans_it()
    {
        using var stage = new ViewerStage(1).Open();
        stage.Tile(0).PickOpen(false);
        stage.App.Host.Step();
        var before = Node(stage, "Image_root_Befor");

        // Every wheel notch counts, the first one too: a tenth of the full zoom each.
        stage.App.Host.TurnWheel(540, 900, 1);
        Assert.Equal(0.1f, Strip(stage).GetZoom(), 4);
        // Six more notches on top of the first make 0.7, so the page is drawn at scale 1.7 and the
        // controls are hidden.
        stage.App.Host.TurnWheel(540, 900, 1, 1, 1, 1, 1, 1);
        var zoom = Strip(stage).GetZoom();
        Assert.Equal(0.7f, zoom, 4);
        Assert.Equal(1 + zoom, before.LocalScale.X, 3);
        Assert.False(Node(stage, "CloseButton").ActiveSelf);

        var rest = before.Layout!.AnchoredPosition;
        // While zoomed, one finger belongs to the page: its anchored position changes and the
        // strip stays at 0.
        stage.App.Host.Drag(new Vector2(540, 900), new Vector2(700, 1000), 0.3);
        Assert.NotEqual(rest, before.Layout.AnchoredPosition);
        Assert.Equal(0, Strip(stage).Node.LocalPosition.X);

        // Closing the fingers by 800 pixels outweighs the zoom of 0.7, which stops at 0 and puts
        // the page back at its rest of (0, 45).
        stage.App.Host.Pinch(new Vector2(540, 900), 900, 100, 0.4);
        Assert.Equal(0, Strip(stage).GetZoom());
        Assert.Equal(new Vector2(0, 45), before.Layout.AnchoredPosition);
        Assert.True(Node(stage, "CloseButton").ActiveSelf);

        stage.App.Host.Pinch(new Vector2(540, 900), 100, 400, 0.4);
        Assert.True(Strip(stage).GetZoom() > 0);
    }

    [Fact]
    public void Turning_while_the_view_is_open_changes_nothing_until_it_closes()
    {
        using var stage = new ViewerStage(3).Open();
        var app = stage.App;
        app.Host.Turn(DeviceOrientation.LandscapeLeft);
        app.Host.Step(2);
        Assert.Equal(Vector3.One, Node(stage, "LandSet_root").LocalScale);
        Assert.True(Node(stage, "return_button_L").ActiveSelf);

        stage.LandTile(0).PickOpen(false);
        // An open view hides both lists by scaling their roots to zero, not by deactivating them,
        // so the scale is what tells which list is shown.
        Assert.Equal(Vector3.Zero, Node(stage, "LandSet_root").LocalScale);
        Assert.Equal(Vector3.Zero, Node(stage, "PortSet_root").LocalScale);
        app.Host.Turn(DeviceOrientation.Portrait);
        app.Host.Step(3);
        Assert.Equal(Vector3.Zero, Node(stage, "LandSet_root").LocalScale);
        Assert.Equal(Vector3.Zero, Node(stage, "PortSet_root").LocalScale);
        // The device is turned back to landscape before closing, so the landscape list and its
        // return control must come back even though a portrait turn was passed through meanwhile.
        app.Host.Turn(DeviceOrientation.LandscapeLeft);
        app.Host.Step(3);

        stage.Tap(Node(stage, "CloseButton"));
        Assert.Equal(Vector3.One, Node(stage, "LandSet_root").LocalScale);
        Assert.True(Node(stage, "return_button_L").ActiveSelf);
        Assert.False(Node(stage, "return_button").ActiveSelf);
        Assert.True(stage.Scroller.LANDSCAPE);
    }
}
