/*
 * Runs the record list of the viewer against real files in a data directory and checks which tiles
 * exist, which are loaded and what they say. A ViewerStage makes the requested number of records,
 * and its prepare callback can damage, remove or add data before the list is built. Flicks move
 * the scroller by blocks, the reader's window of four loaded records follows frame by frame, and
 * SettleLoads lets pictures arrive before a tile is judged. Deleting and re-editing are followed
 * through their dialogs to the files, the settings and the next scene.
 */
using System.Numerics;
using Yokogao.App.Capture;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Library;

/// <summary>The record list: building it from the data directory, the loaded window, flicks, labels, deleting, re-editing.</summary>
public sealed class RecordListTests
{
    /// <summary>
    /// The search leaves hidden nodes out, so false means hidden or absent. A misspelt name gives
    /// false as well, so a check that something is hidden depends on the exact name.
    /// </summary>
    private static bool Shown(ViewerStage stage, string name) => stage.App.Runtime.FindAll(name).Any();

    [Fact]
    public void Without_records_the_guide_shows_and_the_landscape_and_home_controls_are_hidden()
    {
        // With zero records there is nothing to scroll or turn, so the guide takes the place of
        // the list and brings its own way back to the menu.
        using var stage = new ViewerStage(0).Open();

        Assert.True(Shown(stage, "NoData"));
        Assert.True(Shown(stage, "Guide_text"));
        Assert.True(Shown(stage, "Guide_Buck"));
        Assert.True(Shown(stage, "Guide_Buck_Port"));
        Assert.False(Shown(stage, "Button_Land"));
        Assert.False(Shown(stage, "BackButton"));
        Assert.False(Shown(stage, "scrool_PORT/Handle"));

        // The guide's own control is the way back.
        stage.App.TapObject("MenuButton");
        stage.App.ArriveAt("Menu");
    }

    [Fact]
    public void Going_back_before_the_first_frame_is_over_is_ignored_and_afterwards_fades_to_the_menu()
    {
        using var stage = new ViewerStage(1);
        var app = stage.App;
        // The handler has to be attached before Open, since it calls GoMenu at the moment the
        // scene is loaded, when no frame of it has passed yet.
        app.Runtime.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == "Photo_View")
                app.Runtime.ComponentsOf<ViewManager>().Single().GoMenu();
        };
        stage.Open();
        Assert.False(app.Single<Yokogao.App.Shell.Fade>().FadeOut);

        // The same request made after the first frames is accepted. The full path selects the
        // portrait control, and Single fails if it is not the only match.
        stage.Tap(app.Runtime.FindAll("Canvas/PortSet_root/return_button/BackButton").Single());
        app.ArriveAt("Menu");
    }

    [Fact]
    public void Three_records_are_all_loaded_newest_first_and_the_window_cannot_move()
    {
        using var stage = new ViewerStage(3).Open();
        var reader = stage.Reader;

        Assert.Equal(stage.Names, reader.Names);
        // The window holds four records, so three fit entirely and it has nowhere to go in either
        // direction. Both lists, upright and turned, are checked.
        Assert.All(reader.objs.Concat(reader.objs2), t => Assert.True(stage.Loaded(t)));
        Assert.False(reader.Set_Next());
        Assert.False(reader.Set_Prev());
        Assert.Equal("撮影日 2024/05/01 13:45", stage.Tile(0).Date!.Content);
        Assert.Equal("撮影日 2024/04/29 13:45", stage.Tile(2).Date!.Content);
        Assert.Equal("患者0(かんじゃ0)", stage.Tile(0).Client!.Content);
        Assert.Equal("100", stage.Tile(0).No!.Content);
        // Tile k sits at (0, 270 - 476k) in the portrait list and, turned, at (-740k, 0) in the landscape list.
        Assert.Equal(new Vector3(0, 270 - 476 * 2, 0), stage.Tile(2).Node.LocalPosition);
        Assert.Equal(new Vector3(-740 * 2, 0, 0), stage.LandTile(2).Node.LocalPosition);
        Assert.Equal(-90, stage.LandTile(2).Node.LocalAngleZ, 3);
        Assert.False(stage.LandTile(0).PORT);
    }

    [Fact]
    public void Six_records_move_the_window_once_on_the_first_upward_flick_and_stop_at_the_end()
    {
        using var stage = new ViewerStage(6).Open();
        var reader = stage.Reader;
        // Only the first four of the six tiles are loaded at the start, the size of the window.
        Assert.Equal([true, true, true, true, false, false], reader.objs.Select(stage.Loaded));

        stage.FlickUp();
        stage.App.Host.Step(3);

        // A flick that starts on a picture moves the list and opens nothing.
        Assert.False(Shown(stage, "Image_Base"));
        // One flick moves two tiles, 2 × 476 = 952, but the window only one record: the next
        // border, 1246, still lies ahead of 952.
        Assert.Equal(952, stage.Scroller.nowMove_V);
        Assert.Equal(1, reader.offset);
        Assert.Equal(1246, stage.Scroller.nextBorder);
        stage.SettleLoads();
        Assert.Equal([false, true, true, true, true, false], reader.objs.Select(stage.Loaded));

        // The second move brings the window to offset 2, the last one possible with four of six
        // records, so the following request is refused.
        Assert.True(reader.Set_Next());
        stage.SettleLoads();
        Assert.Equal([false, false, true, true, true, true], reader.objs.Select(stage.Loaded));
        Assert.Equal([false, false, true, true, true, true], reader.objs2.Select(stage.Loaded));
        Assert.False(reader.Set_Next());
        Assert.Equal("撮影日 2024/04/26 13:45", stage.Tile(5).Date!.Content);
    }

    [Fact]
    public void Ten_records_take_four_flicks_to_the_last_block_and_a_fifth_does_nothing()
    {
        using var stage = new ViewerStage(10).Open();
        var scroller = stage.Scroller;
        Assert.Equal(3592, scroller.limit);
        // The blocks run from 0 to 8, which makes nine positions, and the handle takes up one
        // ninth of the bar.
        Assert.Equal(1f / 9, stage.App.Runtime.FindAll("scrool_PORT").Single().Require<ScrollBar>().Size, 5);
        Assert.Equal(8, scroller.MAX_PORT_block);

        // Four flicks of two blocks reach block 8, at 8 × 476 = 3808; the fifth finds no further
        // block.
        for (var i = 0; i < 4; i++)
            stage.FlickUp();
        Assert.Equal(8, scroller.PORT_block);
        Assert.Equal(3808, scroller.nowMove_V);
        stage.FlickUp();
        Assert.Equal(8, scroller.PORT_block);

        // The window follows one record per frame until the border lies ahead again.
        stage.App.Host.Step(10);
        Assert.Equal(stage.Reader.offset_lim, stage.Reader.offset);
        stage.SettleLoads();
        Assert.True(stage.Loaded(stage.Tile(9)));
        Assert.Equal(1f, stage.App.Runtime.FindAll("scrool_PORT").Single().Require<ScrollBar>().Value);
    }

    [Fact]
    public void A_long_list_holds_only_the_tiles_near_the_view_and_makes_them_again_on_the_way_back()
    {
        using var stage = new ViewerStage(20).Open();
        var reader = stage.Reader;
        for (var i = 0; i < 9; i++)
            stage.FlickUp();
        // The window moves at most one record per frame and has 16 to go, so 20 frames are enough
        // for it to catch up.
        stage.App.Host.Step(20);
        stage.SettleLoads();

        Assert.Equal(16, reader.offset);
        // The slot stays in the array and only its tile is dropped, so a record keeps its index
        // while its tile comes and goes.
        Assert.Null(reader.objs[0]);
        // Four loaded tiles and two either side, in each list, and the template.
        Assert.Equal(2 * 6 + 1, stage.App.Runtime.ComponentsOf<View_Block>().Count());
        Assert.Equal("撮影日 2024/04/12 13:45", stage.Tile(19).Date!.Content);

        // The finger now moves down the screen, which takes the list back towards its start, again
        // two blocks per flick.
        for (var i = 0; i < 9; i++)
            stage.Flick(new Vector2(540, 800), new Vector2(540, 1400));
        stage.App.Host.Step(20);
        stage.SettleLoads();
        Assert.Equal(0, reader.offset);
        // The tiles at the far end are dropped in turn, and the first tile is made anew with its
        // date and at its old place.
        Assert.Null(reader.objs[19]);
        Assert.True(stage.Loaded(stage.Tile(0)));
        Assert.Equal("撮影日 2024/05/01 13:45", stage.Tile(0).Date!.Content);
        Assert.Equal(new Vector3(0, 270, 0), stage.Tile(0).Node.LocalPosition);
    }

    [Fact]
    public void With_five_records_a_flick_past_the_end_is_clamped_to_the_last_blocks()
    {
        using var stage = new ViewerStage(5).Open();
        stage.FlickUp();
        // A flick adds two blocks in both layouts at once.
        Assert.Equal((2, 2), (stage.Scroller.PORT_block, stage.Scroller.LAND_block));
        stage.FlickUp();
        // Two more would make 4. The portrait list stops at 5 - 2 = 3, while the landscape list
        // can go to 5 - 1 = 4.
        Assert.Equal((3, 4), (stage.Scroller.PORT_block, stage.Scroller.LAND_block));
        Assert.Equal((3, 4), (stage.Scroller.MAX_PORT_block, stage.Scroller.MAX_LAND_block));
    }

    [Theory]
    [InlineData(1.2, 600, 1)] // too slow for a flick: the list followed the finger and settles on the nearest tile
    [InlineData(0.2, 192, 0)] // exactly a tenth of the screen's height: no flick, and back to where it was
    public void A_slow_drag_settles_on_the_nearest_tile_and_a_short_flick_moves_nothing(double seconds, float distance, int block)
    {
        using var stage = new ViewerStage(6).Open();
        // The finger moves up from y = 1400. A distance of 192 is 1920 / 10, which shows that a
        // flick has to exceed the tenth and not just reach it.
        stage.Flick(new Vector2(700, 1400), new Vector2(700, 1400 - distance), seconds);
        stage.App.Host.Step(3);
        Assert.Equal(block, stage.Scroller.PORT_block);
        Assert.Equal(block * Input_Check.BODER_ONE, stage.Scroller.nowMove_V);
    }

    [Fact]
    public void An_unfinished_capture_left_from_before_the_start_is_removed_and_one_in_progress_is_not()
    {
        string? unfinished = null, inProgress = null;
        using var stage = new ViewerStage(2, prepare: (store, _) =>
        {
            // The two added records have only a before picture, which is what marks a capture as
            // not finished. Both names carry made-up dates, so the time of the last write is the
            // only thing that tells them apart.
            var photo = File.ReadAllBytes(PhotoRecord.BeforePath(store.List()[0]));
            unfinished = store.NewName(new DateTime(2024, 6, 1, 9, 0, 0));
            store.WriteBefore(unfinished, photo);
            // Left by an earlier run: last written before this app started.
            File.SetLastWriteTimeUtc(PhotoRecord.BeforePath(unfinished), DateTime.UtcNow.AddHours(-1));
            // Written since the start: a capture under way (this app's, or one on the same directory).
            inProgress = store.NewName(new DateTime(2024, 6, 2, 9, 0, 0));
            store.WriteBefore(inProgress, photo);
        }).Open();

        Assert.False(File.Exists(PhotoRecord.BeforePath(unfinished!)));
        Assert.True(File.Exists(PhotoRecord.BeforePath(inProgress!)));
        // Neither of the two is listed, the surviving one included: it keeps its file but does not
        // count as a record.
        Assert.Equal(2, stage.Reader.data_num);
        Assert.Equal(stage.Names, stage.Reader.Names);
        Assert.Equal(2, stage.Scroller.GetDataNum());
    }

    [Fact]
    public void Labels_show_unset_fields_as_unset_cut_to_three_and_empty_without_a_label()
    {
        using var stage = new ViewerStage(3, prepare: (store, _) =>
        {
            var names = store.List();
            // The fields are separated by @. An empty second field is shown as unset, and the
            // fourth field of the next label is ignored.
            store.Settings.SetString(PhotoRecord.LabelKey(names[0]), "山田@@12");
            store.Settings.SetString(PhotoRecord.LabelKey(names[1]), "佐藤@さとう@7@余分");
            store.Settings.DeleteKey(PhotoRecord.LabelKey(names[2]));
        }).Open();

        Assert.Equal(("山田(未設定)", "12"), (stage.Tile(0).Client!.Content, stage.Tile(0).No!.Content));
        Assert.Equal(("佐藤(さとう)", "7"), (stage.Tile(1).Client!.Content, stage.Tile(1).No!.Content));
        // A missing label is not the same as empty fields: the name reads as unset, but the
        // brackets and the number stay empty.
        Assert.Equal(("未設定()", ""), (stage.Tile(2).Client!.Content, stage.Tile(2).No!.Content));
    }

    [Fact]
    public void No_then_another_tiles_delete_and_yes_deletes_only_that_record_and_reloads()
    {
        using var stage = new ViewerStage(3).Open();
        var app = stage.App;

        // The first dialog is refused so that its record has been chosen once; the later yes must
        // act on the second tile and not on this remembered one.
        stage.Tap(stage.Tile(0).Node.Child("Block_BG/deleteButton"));
        Assert.True(Shown(stage, "DeleteMenu_P"));
        app.TapObject("Canvas/DeleteMenu_P/Card/NoButton");
        Assert.False(Shown(stage, "DeleteMenu_P"));

        stage.Tap(stage.Tile(1).Node.Child("Block_BG/deleteButton"));
        app.TapObject("Canvas/DeleteMenu_P/Card/YesButton");

        // A record consists of three pictures, a settings key and an edit value, and all of them
        // have to go, while its neighbours on both sides keep their files.
        Assert.True(File.Exists(PhotoRecord.AfterPath(stage.Names[0])));
        Assert.False(File.Exists(PhotoRecord.BeforePath(stage.Names[1])));
        Assert.False(File.Exists(PhotoRecord.AfterPath(stage.Names[1])));
        Assert.False(File.Exists(PhotoRecord.LinePath(stage.Names[1])));
        Assert.False(stage.Store.Settings.HasKey(stage.Names[1]));
        Assert.False(stage.Store.HasEdit(stage.Names[1]));
        Assert.True(File.Exists(PhotoRecord.AfterPath(stage.Names[2])));

        // The viewer reloads without the deleted record.
        app.RunUntil(() => app.Runtime.ComponentsOf<Photo_Read>().Any(r => r.data_num == 2), 5);
        app.ArriveAt("Photo_View");
        // The names of the stage still include the deleted record, so the first and the third are
        // picked out for the comparison.
        Assert.Equal(new[] { stage.Names[0], stage.Names[2] }, stage.Reader.Names);
    }

    [Fact]
    public void Edit_asks_first_and_opens_the_re_edit_only_for_a_record_with_its_edit_value()
    {
        using var stage = new ViewerStage(2, prepare: (store, _) => store.Settings.DeleteKey(PhotoRecord.EditKey(store.List()[1]))).Open();
        var settings = stage.Store.Settings;
        // A marker value: if the refused edit below wrote the target anyway, it would be
        // overwritten.
        settings.SetString(PhotoRecord.EditTargetKey, "earlier");

        stage.Tap(stage.Tile(1).Node.Child("Block_BG/editButton"));
        stage.App.Host.Step();
        Assert.False(Shown(stage, "Edit_Check_Window_P"));
        Assert.Equal("earlier", settings.GetString(PhotoRecord.EditTargetKey));

        stage.Tap(stage.Tile(0).Node.Child("Block_BG/editButton"));
        Assert.True(Shown(stage, "Edit_Check_Window_P"));
        // The target is already written when the question appears, before yes is pressed, so the
        // re-edit scene can read it from the settings.
        Assert.Equal(stage.Names[0], settings.GetString(PhotoRecord.EditTargetKey));
        stage.App.TapObject("Canvas/Edit_Check_Window_P/Card/NoButton");
        Assert.False(Shown(stage, "Edit_Check_Window_P"));

        stage.Tap(stage.Tile(0).Node.Child("Block_BG/editButton"));
        stage.App.TapObject("Canvas/Edit_Check_Window_P/Card/YesButton");
        stage.App.Host.Step();
        Assert.Equal("Re_Edit", stage.App.Scenes[0]);
    }

    [Fact]
    public void A_picture_that_cannot_be_decoded_shows_a_placeholder_and_the_rest_loads()
    {
        using var stage = new ViewerStage(3, prepare: (store, _) =>
        {
            var names = store.List();
            var before = File.ReadAllBytes(PhotoRecord.BeforePath(names[0]));
            // A third of the file keeps a real beginning and breaks off later, while the other
            // damaged picture is no image from its first byte. Both kinds have to end in the
            // placeholder.
            File.WriteAllBytes(PhotoRecord.BeforePath(names[0]), before[..(before.Length / 3)]);
            File.WriteAllText(PhotoRecord.AfterPath(names[1]), "not a picture");
        }).Open();

        Assert.True(stage.Tile(0).Befor!.Placeholder!.ActiveInHierarchy);
        // A tile counts as loaded only with its pictures in place, so this one does not, although
        // its after picture has arrived.
        Assert.True(stage.Loaded(stage.Tile(0)) is false && stage.Tile(0).After!.Image!.Texture is not null);
        Assert.True(stage.Tile(1).After!.Placeholder!.ActiveInHierarchy);
        Assert.NotNull(stage.Tile(1).Befor!.Image!.Texture);
        // The third record comes after both damaged ones, so its pictures show that a failed
        // decode does not hold up the loads that follow.
        Assert.True(stage.Loaded(stage.Tile(2)));
        Assert.Equal("撮影日 2024/04/29 13:45", stage.Tile(2).Date!.Content);

        // The large view shows the same placeholder and the other page.
        stage.OpenPick(0, false);
        Assert.True(stage.Pick.Befor!.Placeholder!.ActiveInHierarchy);
        Assert.NotNull(stage.Pick.After!.Image!.Texture);
    }
}
