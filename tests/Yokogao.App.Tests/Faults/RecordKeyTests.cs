/*
 * Checks that a record's strings stay reachable when the path of its data directory changes.
 * WriteWithWholePathKeys builds two records and renames their settings keys to the whole-path
 * form; the tests then move the directory or reach it through a link, open it in a ViewerStage and
 * look at the labels and the keys left in the settings. One test calls MigrateKeys directly on
 * hand-written keys to pin down which are moved, dropped or kept. The last saves a record through
 * the capture flow under a relative path and then deletes it from the list.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Yokogao.App.Capture;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.App.Tests.Library;
using Yokogao.App.Tests.Records;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Tests.Faults;

/// <summary>
/// Records whose data directory was moved, reached through a symbolic link, or given as a
/// relative path: the strings are keyed by the record's own stamp, and records saved with the
/// whole path in their keys are found and moved to the relative keys.
/// </summary>
public sealed class RecordKeyTests : IDisposable
{
    /// <summary>
    /// Unique for each test case, as xUnit makes a new instance every time; the old, moved and
    /// linked directories all lie beneath it, so one recursive delete clears them.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "yokogao-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Two records as an earlier version saved them in <paramref name="dir"/>: every key the whole photo name.</summary>
    private static void WriteWithWholePathKeys(string dir)
    {
        Directory.CreateDirectory(dir);
        // Disposed when the method returns, so the database is closed before a caller moves the
        // directory or opens an app on it.
        using var settings = new SettingsStore(dir, NullLogger.Instance);
        var store = new PhotoRecordStore(dir, settings);
        using var pictures = SampleRecords.Make(0.25f);
        for (var i = 0; i < 2; i++)
            SampleRecords.Write(store, pictures, ViewerStage.Newest.AddDays(-i), "患者" + i, "かんじゃ" + i, (100 + i).ToString());
        // Keys that begin with a digit are the records' own, so other settings keep their names.
        // With dir "/t/old", "20240501134522_edit" becomes "/t/old/20240501134522_edit". The list
        // is built in full before any key is renamed.
        settings.RenameKeys(settings.Keys().Where(k => char.IsAsciiDigit(k[0])).Select(k => (k, dir + "/" + k, false)).ToList());
        // Guards the setup: unless all three keys of each record really have the whole-path form,
        // the tests below would pass without any migration.
        Assert.All(store.List(), n => Assert.True(settings.HasKey(n) && settings.HasKey(n + "_edit") && settings.HasKey(n + "_Act")));
    }

    /// <summary>
    /// Tile 0 is the newest record, 20240501134522, and tile 1 the one a day older, 20240430134522.
    /// </summary>
    private static void AssertListShowsLabels(ViewerStage stage)
    {
        Assert.Equal(2, stage.Reader.data_num);
        Assert.Equal(("患者0(かんじゃ0)", "100"), (stage.Tile(0).Client!.Content, stage.Tile(0).No!.Content));
        Assert.Equal(("患者1(かんじゃ1)", "101"), (stage.Tile(1).Client!.Content, stage.Tile(1).No!.Content));
        // The re-edit control is offered only to records whose edit value is found.
        Assert.All(stage.Names, n => Assert.NotNull(stage.Store.Edit(n)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_moved_data_directory_keeps_its_labels_and_its_old_keys_move_to_the_relative_form(int w, int h)
    {
        var old = Path.Combine(_root, "old", "yokogao");
        WriteWithWholePathKeys(old);
        var moved = Path.Combine(_root, "restored", "elsewhere");
        // Directory.Move needs the target's parent to exist but the target itself to be absent, so
        // only the parent is created.
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        Directory.Move(old, moved);

        using var stage = new ViewerStage(0, width: w, height: h, dataDir: moved).Open();

        AssertListShowsLabels(stage);
        var keys = stage.App.App.Services.Settings.Keys();
        // The test never calls MigrateKeys itself; the keys have to be relative merely because the
        // app was opened on the directory.
        Assert.DoesNotContain(keys, k => k.Contains('/'));
        Assert.Contains("20240501134522", keys);
        Assert.Contains("20240501134522_edit", keys);
        Assert.Contains("20240501134522_Act", keys);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_data_directory_reached_through_a_link_shows_its_labels_and_a_delete_leaves_no_key_behind(int w, int h)
    {
        var real = Path.Combine(_root, "real");
        WriteWithWholePathKeys(real);
        var link = Path.Combine(_root, "link");
        Directory.CreateSymbolicLink(link, real);

        using var stage = new ViewerStage(0, width: w, height: h, dataDir: link).Open();
        AssertListShowsLabels(stage);

        stage.Tap(stage.Tile(1).Node.Child("Block_BG/deleteButton"));
        stage.App.TapObject("Canvas/DeleteMenu_P/Card/YesButton");
        // Only the newer record's keys may remain. The filter also lets through keys starting with
        // a slash, so a whole-path key left by the delete would fail here. The comparison is
        // ordered, with "_Act" before "_edit".
        Assert.Equal(["20240501134522", "20240501134522_Act", "20240501134522_edit"],
            stage.App.App.Services.Settings.Keys().Where(k => char.IsAsciiDigit(k[0]) || k.StartsWith('/')));
        // Looked up by the real path, to show that the delete made through the link reached the
        // actual file.
        Assert.False(File.Exists(Path.Combine(real, "20240430134522_A.jpg")));
    }

    [Fact]
    public void Old_keys_of_this_directory_give_way_to_relative_ones_and_those_of_another_directory_are_kept()
    {
        var dir = Path.Combine(_root, "here");
        Directory.CreateDirectory(dir);
        using var settings = new SettingsStore(dir, NullLogger.Instance);
        var store = new PhotoRecordStore(dir, settings);
        settings.SetString("20240101000000", "new@@1");
        settings.SetString(dir + "/20240101000000", "old here@@1");
        settings.SetString("/elsewhere/20240101000000", "old elsewhere@@1");
        settings.SetString("/elsewhere/20240202000000_edit", "moved");
        settings.SetString("/not/a/record", "kept");
        settings.SetString("/elsewhere/2024010100000_Act", "thirteen digits");

        // Only "/elsewhere/20240202000000_edit" counts as moved, as its relative key was free.
        // This directory's old key is dropped without being counted because "20240101000000"
        // already exists, and the same stamp under "/elsewhere" stays for the same conflict. The
        // last two keys do not end in a 14-digit stamp with an optional suffix, so they are left
        // alone.
        Assert.Equal(1, store.MigrateKeys());

        Assert.Equal("new@@1", settings.GetString("20240101000000"));
        Assert.False(settings.HasKey(dir + "/20240101000000"));
        Assert.Equal("old elsewhere@@1", settings.GetString("/elsewhere/20240101000000"));
        Assert.Equal("moved", settings.GetString("20240202000000_edit"));
        Assert.True(settings.HasKey("/not/a/record") && settings.HasKey("/elsewhere/2024010100000_Act"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_data_directory_given_relative_with_a_trailing_slash_saves_a_record_the_list_labels_and_deletes_whole(int w, int h)
    {
        var absolute = Path.Combine(_root, "rel", "data");
        // Gives a path such as "./../../tmp/x/rel/data/", relative to wherever the test process
        // runs.
        var given = "./" + Path.GetRelativePath(Environment.CurrentDirectory, absolute) + "/";
        string photo;
        // The flow must be disposed before the viewer opens, since a data directory admits one app
        // at a time.
        using (var flow = new RecordFlow(w, h, dataDir: given))
        {
            var capture = flow.CaptureToLastPage();
            flow.TypeInto("Name", "山田 太郎");
            flow.TypeInto("No", "12");
            photo = capture.Photoname;
            flow.Tap("SaveButton");
            flow.WaitForSaved("Menu", photo);
            // The photo name is absolute with a single slash before the stamp, although the
            // directory was given relative and with a trailing slash.
            Assert.Equal(absolute + "/" + PhotoRecord.Stamp(photo), photo);
        }

        using var stage = new ViewerStage(0, width: w, height: h, dataDir: given).Open();
        Assert.Equal(("山田 太郎(未設定)", "12"), (stage.Tile(0).Client!.Content, stage.Tile(0).No!.Content));
        stage.Tap(stage.Tile(0).Node.Child("Block_BG/deleteButton"));
        stage.App.TapObject("Canvas/DeleteMenu_P/Card/YesButton");
        // Searches for the stamp anywhere in a key, so a leftover in either the relative or the
        // whole-path form is caught.
        Assert.DoesNotContain(stage.App.App.Services.Settings.Keys(), k => k.Contains(PhotoRecord.Stamp(photo), StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(absolute, PhotoRecord.Stamp(photo) + "*"));
    }
}
