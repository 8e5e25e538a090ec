/*
 * Covers what the desktop adds around the menu: the remembered window rectangle and files dropped
 * on the window. Each test starts its own TestApp at the menu, and the drop tests log in and
 * arrive there before dropping anything. A dropped file is handled by the frame loop, so the tests
 * step the host before looking at the result. A picture leads on to the capture with its path in
 * CameraPhoto, while another file leaves the menu in place with a notice.
 */
using SkiaSharp;
using Yokogao.App.Desktop;
using Yokogao.App.Shell;
using Yokogao.App.Server;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Clinical;

public sealed class DesktopTests
{
    /// <summary>
    /// Negative positions are accepted, as a window may lie left of or above the origin. Three
    /// numbers, a word among them, a width of 20 and an empty string all read back as null.
    /// </summary>
    [Theory]
    [InlineData("140,60,500,820", true)]
    [InlineData("-300,-20,500,820", true)]
    [InlineData("140,60,500", false)]
    [InlineData("140,60,big,820", false)]
    [InlineData("140,60,20,820", false)]
    [InlineData("", false)]
    public void The_remembered_window_is_read_back_only_when_it_is_a_whole_window(string stored, bool read)
    {
        using var app = new TestApp(startScene: "Menu");
        var settings = app.App.Services.Settings;
        settings.SetString(WindowMemory.Key, stored);
        Assert.Equal(read, WindowMemory.Read(settings) is not null);
        // Written over whatever the case stored, so a refused value must not stop the next window
        // from being remembered.
        WindowMemory.Write(settings, new WindowRect(-5, 7, 600, 900));
        Assert.Equal(new WindowRect(-5, 7, 600, 900), WindowMemory.Read(settings));
    }

    [Fact]
    public void A_photo_dropped_on_the_menu_starts_a_capture_that_sees_it_and_another_file_is_ignored()
    {
        using var app = new TestApp(startScene: "Menu");
        app.LogIn();
        foreach (var key in new[] { "Tutorial0", "Tutorial1", "TutorialL", "Tutorial4", "Tutorial5" })
            app.App.Services.Settings.SetInt(key, 1);
        app.ArriveAt("Menu");

        var notes = Path.Combine(app.DataDir, "notes.txt");
        File.WriteAllText(notes, "not a picture");
        app.Host.DropFile(notes);
        app.Host.Step(3);
        // The same app goes on to take the picture below, so a refused file must not block a later
        // drop.
        Assert.False(app.Single<MenuManager>().END);

        var photo = Path.Combine(app.DataDir, "dropped.png");
        using (var bitmap = new SKBitmap(640, 480))
        {
            // One flat colour, so the pixel checked at the end does not depend on how the photo is
            // scaled or cropped in the view.
            bitmap.Erase(new SKColor(0x20, 0xA0, 0x40));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(photo, data.ToArray());
        }
        app.Host.DropFile(photo);
        app.Host.Step(2);
        app.ArriveAt("Capture");
        Assert.Equal(photo, app.App.Services.CameraPhoto);

        app.TapObject("StartButton");
        app.Host.Run(1.5);
        Assert.Equal("1", app.Single<Yokogao.App.Capture.Capture>().thisPage);
        using var shot = SKBitmap.FromImage(app.Runtime.Snapshot());
        var area = UiGeometry.ScreenRect(app.Runtime.FindAll("Camera_View").Single());
        // The screen rectangle counts y from the bottom and the bitmap from the top, hence the
        // subtraction: at a height of 960, a centre at y = 600 is row 360.
        var centre = shot.GetPixel((int)area.Center.X, app.Host.Height - (int)area.Center.Y);
        // Allows a drift of 11 per channel, so green may be 149 to 171 and red 21 to 43.
        Assert.True(Math.Abs(centre.Green - 0xA0) < 12 && Math.Abs(centre.Red - 0x20) < 12, centre.ToString());
    }

    [Fact]
    public void A_file_dropped_on_the_menu_that_is_no_picture_is_said_so_there_and_nothing_starts()
    {
        using var app = new TestApp(startScene: "Menu");
        app.LogIn();
        app.ArriveAt("Menu");
        var notes = Path.Combine(app.DataDir, "notes.txt");
        File.WriteAllText(notes, "not a picture");
        app.Host.DropFile(notes);
        app.Host.Step(3);

        var drop = app.Single<MenuPhotoDrop>();
        Assert.Equal(DroppedPhotoCheck.RefusedText("notes.txt"), drop.Notice);
        Assert.True(app.Runtime.FindAll("DropNotice").Single().ActiveInHierarchy);
        Assert.False(app.Single<MenuManager>().END);
        Assert.Null(app.App.Services.CameraPhoto);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void What_the_menu_says_of_a_drop_with_a_long_name_stays_whole_on_the_screen(int width, int height)
    {
        using var app = new TestApp(startScene: "Menu", width: width, height: height);
        app.LogIn();
        app.ArriveAt("Menu");
        var notes = Path.Combine(app.DataDir, "患者さんの横顔の写真についてのメモ_2024年5月1日_外来.txt");
        File.WriteAllText(notes, "not a picture");
        app.Host.DropFile(notes);
        app.Host.Step(3);
        // The image itself is not needed; the frame is drawn so that the layout and ink read below
        // are those of the notice on screen.
        app.Host.Screenshot().Dispose();

        var notice = app.Runtime.FindAll("DropNotice").Single();
        Assert.Equal(DroppedPhotoCheck.RefusedText(Path.GetFileName(notes)), notice.Require<Text>().Content);
        // Narrowed to the notice, so a layout problem elsewhere on the menu does not fail this
        // test.
        var problems = Yokogao.App.Tests.Desktop.ScreenLayout.Problems(app).Where(p => p.Contains("(DropNotice)")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Its glyphs lie within the screen's width (the canvas the menu is laid out on).
        var box = notice.Layout!.Rect;
        var ink = notice.Require<Text>().DrawnInk!.Value;
        var canvas = notice.Parent!.Layout!.Rect;
        // The ink is measured from the box's left edge, so that edge is added before comparing
        // with the canvas; one unit of overhang is tolerated on each side.
        Assert.True(box.X + ink.Left >= canvas.X - 1 && box.X + ink.Right <= canvas.XMax + 1, $"{ink} in {box} on {canvas}");
    }
}
