/*
 * Checks that the app survives bad or left-over state: a damaged settings file, an unknown scene
 * name and a restart on the same data directory. The file tests pass their own temporary dataDir
 * to TestApp and delete it in a finally block, after the app has been disposed. What went wrong is
 * looked up in app.Log, which is read under its lock.
 */
using Yokogao.App.Shell;

namespace Yokogao.App.Tests.Shell;

public sealed class RobustnessTests
{
    [Fact]
    public void A_settings_file_that_is_not_a_database_is_moved_aside_and_the_app_starts()
    {
        // The random name keeps test runs apart, so no run finds the settings of another.
        var dir = Path.Combine(Path.GetTempPath(), "yokogao-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.db"), "これはデータベースではありません");
            // The block form disposes the app before the moved file is read back below.
            using (var app = new TestApp(dataDir: dir))
            {
                app.Host.Step();
                Assert.Equal(new[] { "Title" }, app.Scenes);
                app.App.Services.Settings.SetString("Edit_Target", "x");
                Assert.Equal("x", app.App.Services.Settings.GetString("Edit_Target"));
                lock (app.Log)
                    Assert.Contains(app.Log, l => l.Contains("settings.db.corrupt-", StringComparison.Ordinal));
            }
            var moved = Directory.GetFiles(dir, "settings.db.corrupt-*");
            // Exactly one moved file with its old text shows that the content was kept and not
            // overwritten by the new settings.
            Assert.Single(moved);
            Assert.Equal("これはデータベースではありません", File.ReadAllText(moved[0]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_scene_name_that_does_not_exist_is_logged_and_the_current_scene_stays()
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        var fade = app.Single<Fade>();
        fade.Fade_Start("NoSuchScene");
        // The load is attempted when the one-second fade-out ends, so 1.5 s is long enough for the
        // failure to appear in the log.
        app.Host.Run(1.5);
        Assert.Equal(new[] { "Menu" }, app.Scenes);
        lock (app.Log)
            Assert.Contains(app.Log, l => l.Contains("NoSuchScene", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_written_by_one_run_are_read_by_the_next()
    {
        var dir = Path.Combine(Path.GetTempPath(), "yokogao-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new TestApp(dataDir: dir))
                first.App.Services.Settings.SetString("login_id", "id-123");
            // This declaration belongs to the try block, so the second app is disposed before the
            // finally block deletes the directory.
            using var second = new TestApp(dataDir: dir);
            Assert.Equal("id-123", second.App.Services.Settings.GetString("login_id", "null"));
            Assert.True(File.Exists(Path.Combine(dir, "yokogao.log")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
