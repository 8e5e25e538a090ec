using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Yokogao.App.Capture;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.App.Server;
using Yokogao.App.Shell;
using Yokogao.App.Tests.Library;
using Yokogao.Platform.Storage;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Faults;

/// <summary>
/// The app starts on a damaged data directory: a directory where the settings database belongs,
/// a database another process holds locked, a directory that cannot be written at all.
/// </summary>
public sealed class DamagedStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "yokogao-damaged-" + Guid.NewGuid().ToString("N"));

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

    /// <summary>Two records, "患者0" and "患者1", in a directory of their own.</summary>
    private static void WriteRecords(string dir)
    {
        Directory.CreateDirectory(dir);
        using var settings = new SettingsStore(dir, NullLogger.Instance);
        var store = new PhotoRecordStore(dir, settings);
        using var pictures = SampleRecords.Make(0.25f);
        for (var i = 0; i < 2; i++)
            SampleRecords.Write(store, pictures, ViewerStage.Newest.AddDays(-i), "患者" + i, "かんじゃ" + i, (100 + i).ToString());
    }

    private static string Content(Yokogao.Platform.Core.Node window, string path) => window.Find(path)!.GetComponent<Text>()!.Content;

    /// <summary>The menu's capture control, as the menu check calls it once the server has answered.</summary>
    private static MenuManager TryCapture(TestApp app)
    {
        app.ArriveAt("Menu");
        var menu = app.Single<MenuManager>();
        // The first menu says at once that records can only be viewed, and why.
        Assert.True(menu.Window!.ActiveSelf);
        Assert.Equal("記録は見ることだけができます", Content(menu.Window, "Card/Title"));
        Assert.StartsWith(app.App.Services.ReadOnlyReason + "。", Content(menu.Window, "Card/Message"));
        Shots.Take(app, "menu-first-read-only");
        menu.GoPhoto();
        app.Host.Step();
        return menu;
    }

    [Fact]
    public void A_directory_named_settings_db_is_moved_aside_and_the_app_starts_on_a_fresh_store()
    {
        Directory.CreateDirectory(Path.Combine(_root, SettingsStore.FileName, "inside"));
        using var app = new TestApp(dataDir: _root, startScene: "Title");
        app.ArriveAt("Menu");
        Assert.True(app.App.Services.Settings.IsPersistent);
        Assert.True(File.Exists(Path.Combine(_root, SettingsStore.FileName)));
        var aside = Assert.Single(Directory.GetDirectories(_root, SettingsStore.FileName + ".corrupt-*"));
        Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        Assert.Null(app.App.Services.ReadOnlyReason);
    }

    [Fact]
    public void A_settings_database_locked_by_another_process_is_given_up_after_a_while_and_records_open_for_viewing()
    {
        WriteRecords(_root);
        // Another program holds the database in an exclusive transaction.
        var start = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "import sqlite3,sys; c=sqlite3.connect(sys.argv[1], isolation_level=None); c.execute('BEGIN EXCLUSIVE'); print('locked', flush=True); sys.stdin.read()", Path.Combine(_root, SettingsStore.FileName) })
            start.ArgumentList.Add(a);
        Process? holder = null;
        try
        {
            holder = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        Skip.If(holder is null, "python3 is needed to hold the database from another process");
        using (holder)
        {
            try
            {
                Assert.Equal("locked", holder!.StandardOutput.ReadLine());
                using var app = new TestApp(dataDir: _root, startScene: "Menu", settingsLockWait: TimeSpan.FromSeconds(1));
                Assert.False(app.App.Services.Settings.IsPersistent);
                Assert.Contains(app.Log, l => l.Contains("locked by another process", StringComparison.Ordinal));
                Assert.Equal("設定データベースが他のプログラムに使われています", app.App.Services.ReadOnlyReason);

                var menu = TryCapture(app);
                Assert.False(menu.END);
                Assert.Equal("撮影できません", Content(menu.Window!, "Card/Title"));
                Assert.StartsWith("設定データベースが他のプログラムに使われています。", Content(menu.Window!, "Card/Message"));
            }
            finally
            {
                holder!.StandardInput.Close();
                holder.WaitForExit(10_000);
            }
        }
        // Nothing was lost: the database opens as it was, with the records' strings.
        using var settings = new SettingsStore(_root, NullLogger.Instance);
        Assert.True(settings.IsPersistent);
        Assert.Equal("患者0@かんじゃ0@100", settings.GetString("20240501134522"));
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_read_only_data_directory_opens_for_viewing_and_refuses_capture_and_delete_with_a_message(int w, int h)
    {
        using var mounts = Mounts.Tmpfs(16);
        var data = Path.Combine(mounts.Root, "data");
        WriteRecords(data);
        // Used by an app before, so its cache folder is there, read-only with the rest.
        Directory.CreateDirectory(Path.Combine(data, "cache"));
        mounts.ReadOnly(data);

        using (var app = new TestApp(dataDir: data, startScene: "Title", width: w, height: h))
        {
            // The title's login reaches the server (its database is a copy in the cache) and the menu comes.
            app.ArriveAt("Menu");
            Assert.NotEqual("", app.App.Services.ApiBaseUrl);
            Assert.True(app.App.Services.Settings.HasKey("login_id"), "the login did not reach the embedded server");
            Assert.StartsWith("データの保存先が読み取り専用です", app.App.Services.ReadOnlyReason);
            var menu = TryCapture(app);
            Assert.False(menu.END);
            Assert.True(menu.Window!.ActiveSelf);
            Assert.Equal("撮影できません", Content(menu.Window, "Card/Title"));
            Assert.Contains("記録を見ることだけができます", Content(menu.Window, "Card/Message"));
            Shots.Take(app, "menu-read-only");
        }

        using var stage = new ViewerStage(0, width: w, height: h, dataDir: data).Open();
        Assert.Equal(2, stage.Reader.data_num);
        Assert.Equal(("患者0(かんじゃ0)", "100"), (stage.Tile(0).Client!.Content, stage.Tile(0).No!.Content));
        Assert.True(stage.Loaded(stage.Tile(1)));

        // Delete: the window says why instead of asking, and offers no way to confirm.
        stage.Tap(stage.Tile(0).Node.Child("Block_BG/deleteButton"));
        var window = stage.App.Runtime.FindAll("DeleteMenu_P").Single();
        Assert.Equal("削除できません", Content(window, "Card/Title"));
        Assert.Equal("データの保存先が読み取り専用です。", Content(window, "Card/Message"));
        Assert.False(window.Find("Card/YesButton")!.ActiveSelf);
        Shots.Take(stage.App, "delete-read-only");
        // The large view's delete says the same.
        stage.Tile(0).PickOpen(false);
        stage.Pick.Delete_Photo();
        Assert.StartsWith("削除できません: ", stage.Pick.messege_Del!.Content);
        Assert.True(File.Exists(PhotoRecord.BeforePath(stage.Names[0])));
    }
}
