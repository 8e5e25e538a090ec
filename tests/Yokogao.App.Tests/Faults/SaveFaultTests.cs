/*
 * Drives the app's save pages against storage that refuses the write, then checks both the message
 * on screen and the files and settings left behind. For the saves, a test brings the app to its
 * save page first and only then takes away the room, the write access or the roomy free-space
 * figure, because the earlier steps need them. PressSaveAndWait carries the failing attempt to its
 * final message, and the successful retry is awaited with WaitForSaved. The interrupted save is
 * laid out by hand in a ViewerStage instead. A mount is declared before the app that uses it, so
 * the app is disposed first.
 */
using Yokogao.App.Capture;
using Yokogao.App.Records;
using Yokogao.App.Server;
using Yokogao.App.Shell;
using Yokogao.App.Tests.Records;
using Yokogao.Platform.Device;
using CaptureController = Yokogao.App.Capture.Capture;

namespace Yokogao.App.Tests.Faults;

/// <summary>
/// Saving onto a data directory that fills up or turns read-only while a capture is under way,
/// on a tmpfs of the test's own: the save page stays, says why and what to do, keeps what it
/// had, and the photo is never lost; once there is room the same press saves the record.
/// </summary>
public sealed class SaveFaultTests
{
    private static void Shot(RecordFlow flow, string name) => Shots.Take(flow.App, name);

    /// <summary>
    /// An object that exists but is hidden, itself or through a parent, does not count; with no
    /// object of that name the answer is false.
    /// </summary>
    private static bool MessageShown(RecordFlow flow) =>
        flow.App.Runtime.FindAll("SaveMessage").Any(n => n.ActiveInHierarchy);

    /// <summary>
    /// The message comes as a delegate so that it is read afresh at each check. The wait ends at
    /// the first text other than SavingText, so it counts on the tap having put that text up;
    /// otherwise an older message would end it at once.
    /// </summary>
    private static void PressSaveAndWait(RecordFlow flow, Func<string> message, string control = "SaveButton")
    {
        flow.Tap(control);
        flow.App.RunUntil(() => message() != SaveAttempts.SavingText, 5);
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_save_onto_a_full_disk_stays_on_its_page_keeps_the_photo_and_saves_once_there_is_room(int w, int h)
    {
        using var mounts = Mounts.Tmpfs(24);
        var data = Path.Combine(mounts.Root, "data");
        using var flow = new RecordFlow(w, h, dataDir: data);
        var capture = flow.CaptureToLastPage();
        flow.TypeInto("Name", "山田 太郎");
        var photo = capture.Photoname;
        // The menu's check passed long ago (the fixed figure says there is room); the disk fills up now.
        var filler = mounts.Fill();

        PressSaveAndWait(flow, () => capture.SaveMessage);

        // END still false on page "6" means the failed save neither finished the capture nor moved
        // it on, so the button can be pressed again.
        Assert.False(capture.END);
        Assert.Equal("Capture", flow.App.Scenes[0]);
        Assert.Equal("6", capture.thisPage);
        Assert.StartsWith("保存できませんでした: データの保存先の空き容量が足りません", capture.SaveMessage);
        Assert.Contains("もう一度「保存する」を押してください", capture.SaveMessage);
        Assert.True(MessageShown(flow));
        // The controller's text and the text on screen are separate values; the user only sees the
        // second.
        Assert.Equal(capture.SaveMessage, capture.Save_mes!.Content);
        Shot(flow, "save-full");
        // The before image was written during the capture, while there was room; the after image
        // belongs to the save and must not be left behind half made.
        Assert.True(File.Exists(PhotoRecord.BeforePath(photo)));
        Assert.False(File.Exists(PhotoRecord.AfterPath(photo)));

        // The next start's record list (whose tidying once removed such a photo) keeps and lists it.
        var nextStart = new PhotoRecordStore(data, flow.App.App.Services.Settings) { UnfinishedBefore = DateTime.UtcNow.AddHours(1) };
        // The cutoff lies an hour ahead, so a photo taken seconds ago already falls before it and
        // cannot be kept merely for being new.
        Assert.Contains(photo, nextStart.ListCompleteRemovingUnfinished());
        Assert.True(File.Exists(PhotoRecord.BeforePath(photo)));

        // Room again: the same control saves the record, with the name as typed.
        File.Delete(filler);
        // Nothing is typed or chosen again before this press: the retry has to work from what the
        // page still holds.
        flow.Tap("SaveButton");
        flow.WaitForSaved("Menu", photo);
        Assert.True(capture.END);
        Assert.True(flow.Store.IsComplete(photo));
        Assert.True(File.Exists(PhotoRecord.LinePath(photo)));
        // The label joins three parts with "@". Only the name was typed, so the other two carry
        // 未設定.
        Assert.Equal("山田 太郎@未設定@未設定", flow.App.App.Services.Settings.GetString(PhotoRecord.LabelKey(photo)));
        Assert.NotNull(flow.Store.Edit(photo));
        // The mark stands only while a save is unfinished, so a leftover here would make a
        // complete record look interrupted.
        Assert.False(File.Exists(PhotoRecordStore.SavingMarkPath(photo)));
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_save_into_a_directory_turned_read_only_stays_on_its_page_and_saves_once_it_is_writable(int w, int h)
    {
        using var mounts = Mounts.Tmpfs(24);
        var data = Path.Combine(mounts.Root, "data");
        using var flow = new RecordFlow(w, h, dataDir: data);
        var capture = flow.CaptureToLastPage();
        var photo = capture.Photoname;
        // Turned read-only after the capture, since the before image has to be written into this
        // directory first.
        mounts.ReadOnly(data);

        PressSaveAndWait(flow, () => capture.SaveMessage);

        Assert.False(capture.END);
        Assert.Equal("6", capture.thisPage);
        Assert.StartsWith("保存できませんでした: データの保存先に書き込めません", capture.SaveMessage);
        // Room is not the trouble here, so the message has to name the read-only state and not ask
        // for space to be freed.
        Assert.Contains("読み取り専用", capture.SaveMessage);
        Assert.True(MessageShown(flow));
        Shot(flow, "save-read-only");
        Assert.True(File.Exists(PhotoRecord.BeforePath(photo)));

        mounts.Writable(data);
        flow.Tap("SaveButton");
        flow.WaitForSaved("Menu", photo);
        // IsComplete is asked of the store, so the check rests on what was written and not on the
        // page having changed.
        Assert.True(flow.Store.IsComplete(photo));
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_nearly_full_disk_refuses_the_capture_at_the_menu_and_the_save_before_it_writes(int w, int h)
    {
        // 24 MB is less than a save asks to have free: the real free-space figure of the tmpfs says so.
        using var mounts = Mounts.Tmpfs(24);
        var data = Path.Combine(mounts.Root, "data");
        // The block closes this first app before the second one opens the same data directory.
        using (var app = new TestApp(dataDir: data, startScene: "Menu", width: w, height: h))
        {
            // The real figure must be in place before GoPhoto, which decides on it whether to open
            // the capture or the warning window.
            app.App.Services.FreeStorage = new DriveFreeStorageSource();
            app.ArriveAt("Menu");
            var menu = app.Single<MenuManager>();
            menu.GoPhoto();
            Assert.False(menu.END);
            Assert.True(menu.Window!.ActiveSelf);
            Assert.Equal("撮影できません", menu.Window.Find("Card/Title")!.GetComponent<Yokogao.Platform.Ui.Text>()!.Content);
            // The expected text stops right after 残り because the figure that follows depends on
            // the mount.
            Assert.StartsWith("データの保存先の空き容量が足りません（残り ", menu.Window.Find("Card/Message")!.GetComponent<Yokogao.Platform.Ui.Text>()!.Content);
        }

        using var flow = new RecordFlow(w, h, dataDir: data);
        var capture = flow.CaptureToLastPage();
        // Swapped in only once the last page is reached: with the real figure the menu refuses the
        // capture, as the first half shows.
        flow.App.App.Services.FreeStorage = new DriveFreeStorageSource();
        PressSaveAndWait(flow, () => capture.SaveMessage);
        Assert.StartsWith("保存できませんでした: データの保存先の空き容量が足りません（残り ", capture.SaveMessage);
        // Refused before writing anything: no mark, no strings, no pictures; the photo stays.
        Assert.False(File.Exists(PhotoRecordStore.SavingMarkPath(capture.Photoname)));
        Assert.False(File.Exists(PhotoRecord.LinePath(capture.Photoname)));
        Assert.True(File.Exists(PhotoRecord.BeforePath(capture.Photoname)));
    }

    /// <summary>
    /// Needs no mount, since the broken state is made by editing files; hence a plain Theory where
    /// the others are skippable.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_save_cut_short_before_its_after_image_is_listed_and_a_re_edit_completes_it(int w, int h)
    {
        // Filled in by the prepare callback, which the stage runs on the store before the viewer
        // is opened; the later steps need the name.
        string? interrupted = null;
        using var stage = new Library.ViewerStage(2, width: w, height: h, prepare: (store, _) =>
        {
            // As a save leaves it when the disk fills before the after image: its mark, its strings, no after image.
            interrupted = store.List()[0];
            File.Delete(PhotoRecord.AfterPath(interrupted));
            store.MarkSaving(interrupted);
            foreach (var file in Directory.GetFiles(Path.GetDirectoryName(interrupted)!))
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
        }).Open();

        // Both records must still be listed: the one without an after image shows a placeholder in
        // its place and keeps its client name.
        Assert.Equal(2, stage.Reader.data_num);
        Assert.True(stage.Tile(0).After!.Placeholder!.ActiveInHierarchy);
        Assert.Equal("患者0(かんじゃ0)", stage.Tile(0).Client!.Content);
        Shots.Take(stage.App, "interrupted-save-listed");

        stage.Tap(stage.Tile(0).Node.Child("Block_BG/editButton"));
        stage.App.TapObject("Canvas/Edit_Check_Window_P/Card/YesButton");
        stage.App.ArriveAt("Re_Edit");
        stage.App.TapObject("ToSaveButton");
        stage.App.Host.Run(1.1);
        stage.App.TapObject("Update_Photo");
        // The change of scene and the end of the writing are separate conditions, so both are
        // awaited before the files are checked.
        stage.App.RunUntil(() => stage.App.Scenes[0] == "Photo_View" && !PhotoRecordStore.IsBeingWritten(interrupted!), 5);

        Assert.True(stage.Store.IsComplete(interrupted!));
        Assert.False(File.Exists(PhotoRecordStore.SavingMarkPath(interrupted!)));
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_re_save_onto_a_full_disk_stays_and_leaves_the_record_as_it_was_until_there_is_room(int w, int h)
    {
        using var mounts = Mounts.Tmpfs(32);
        var data = Path.Combine(mounts.Root, "data");
        using var flow = new RecordFlow(w, h, startScene: "Menu", dataDir: data);
        var name = ReEditTests.Fixture(flow, actions: "33@");
        var settings = flow.App.App.Services.Settings;
        var edit = settings.GetString(PhotoRecord.EditKey(name));
        // Kept from before the edit, so the failed save can be shown to leave the picture byte for
        // byte the same and the later one to change it.
        var after = File.ReadAllBytes(PhotoRecord.AfterPath(name));
        flow.App.Runtime.LoadScene("Re_Edit");
        flow.App.ArriveAt("Re_Edit");
        var reEdit = flow.App.Single<Re_Edit>();
        flow.Tap("Right_1", 2);
        flow.Tap("ToSaveButton");
        flow.Settle();
        // The disk fills after the edit is made and the save page is reached, so only the save
        // meets the lack of room.
        var filler = mounts.Fill();

        PressSaveAndWait(flow, () => reEdit.SaveMessage, "Update_Photo");

        Assert.False(reEdit.END);
        Assert.Equal("2", reEdit.thisPage);
        Assert.StartsWith("保存できませんでした: データの保存先の空き容量が足りません", reEdit.SaveMessage);
        Assert.True(MessageShown(flow));
        Shot(flow, "re-save-full");
        // Strings and picture still belong together: the record as it was.
        Assert.Equal(edit, settings.GetString(PhotoRecord.EditKey(name)));
        // The edit on the page has already added a step, but the stored actions must stay "33@" as
        // long as the picture does; the later save turns them into "33@32@".
        Assert.Equal("33@", settings.GetString(PhotoRecord.ActionsKey(name)));
        Assert.Equal(after, File.ReadAllBytes(PhotoRecord.AfterPath(name)));

        File.Delete(filler);
        flow.Tap("Update_Photo");
        flow.WaitForSaved("Photo_View", name);
        Assert.Equal("33@32@", settings.GetString(PhotoRecord.ActionsKey(name)));
        Assert.NotEqual(after, File.ReadAllBytes(PhotoRecord.AfterPath(name)));
    }
}
