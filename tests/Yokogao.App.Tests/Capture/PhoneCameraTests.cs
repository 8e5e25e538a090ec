/*
 * Tests the camera side of the capture scene: from the live picture through the shutter to the
 * photo file, its name and its display, and what happens when the camera, the disk or a dropped
 * file does not play along. A test hands CaptureStage a camera of its own or, with desktopSources,
 * leaves the choice to the app. The shutter shows the photo at once while its file is written
 * beside the frame loop, so file checks come after at least one frame. Failures are reported in
 * the node CameraNotice, with the camera page left in place.
 */
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Records;
using Yokogao.App.Desktop;
using Yokogao.App.Shell;
using Yokogao.Platform.Device;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Capture;

public sealed class PhoneCameraTests
{
    [Fact]
    public void The_photo_is_a_jpeg_of_the_live_pictures_exact_size_named_by_the_local_time()
    {
        // An unusual size, so that a photo scaled or cropped to some standard format would not
        // match.
        using var stage = new CaptureStage(() => CaptureStage.Still(777, 555));
        stage.ToPhoto();
        var photo = Assert.Single(stage.Photos);
        var stamp = Path.GetFileName(photo)[..14];
        // The stamp has the form yyyyMMddHHmmss. Its first eleven digits, down to the tens of
        // minutes, are fixed by the host's clock; the last three may vary with the frames run so
        // far.
        Assert.Matches("^20261222100[0-9]{3}$", stamp);
        Assert.Equal(stage.DataDir + "/" + stamp, stage.Capture.Photoname);
        Assert.Equal(stamp, stage.App.Single<Phone_Camera>().time);

        // The codec reads format and size from the file itself, so an ending that does not fit the
        // content would not help.
        using var codec = SKCodec.Create(photo);
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        Assert.Equal((777, 555), (codec.Info.Width, codec.Info.Height));
        // Page 2 shows the stored photo in place of the live picture.
        Assert.Equal((777, 555), (stage.Capture.CameraImage!.Texture!.Width, stage.Capture.CameraImage.Texture.Height));
        Assert.IsNotType<Yokogao.Platform.Device.LiveCameraTexture>(stage.Capture.CameraImage.Texture);
    }

    /// <summary>
    /// Separates what holds right after the shutter from what holds one frame later. At once: the
    /// name, page 2 and the photo in place of the live picture. After the frame: the file, the end
    /// of its writing and the search for landmarks.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_photo_shows_at_once_and_its_landmarks_are_looked_for_once_its_file_is_there(int width, int height)
    {
        using var stage = new CaptureStage(() => CaptureStage.Still(777, 555), width: width, height: height);
        var detection = stage.App.Single<Yokogao.App.Detection.CaptureDetection>();
        stage.Press("StartButton");
        stage.Settle();

        stage.Press("ShutterButton");
        // No frame has run since the press, so everything down to the next Step describes the
        // state within the click.
        var name = stage.Capture.Photoname;
        Assert.StartsWith(stage.DataDir + "/", name);
        Assert.Equal("2", stage.Page);
        var shown = stage.Capture.CameraImage!.Texture!;
        Assert.IsNotType<Yokogao.Platform.Device.LiveCameraTexture>(shown);
        Assert.Equal((777, 555), (shown.Width, shown.Height));
        // Written beside the frame loop: no landmarks are looked for in a file that may not be there yet.
        Assert.NotEqual(name, detection.Photo);

        stage.App.Host.Step();
        Assert.True(File.Exists(name + "_A.jpg"));
        // The file's existence alone would not do; detection may read it only when its writing has
        // ended.
        Assert.False(Yokogao.App.Records.PhotoRecordStore.IsBeingWritten(name));
        Assert.Equal(name, detection.Photo);
        Assert.Equal([name + "_A.jpg"], stage.Photos);

        stage.Settle();
        var rect = Yokogao.Platform.Ui.UiGeometry.ScreenRect(stage.Capture.CameraImage.Node);
        // The rectangle's centre counts y upwards, so it is taken from the screen height first;
        // ScreenToWindow then turns screen units into window pixels, which may differ in scale
        // between the two sizes.
        var at = stage.App.Host.ScreenToWindow(new System.Numerics.Vector2(rect.Center.X, stage.App.Runtime.Input.ScreenHeight - rect.Center.Y));
        var pixel = stage.App.Host.PixelAt((int)at.X, (int)at.Y);
        // 0x80, 0x60, 0x40 is the plain colour of the test camera. JPEG and scaling may shift it a
        // little, hence a sum of differences below 30 instead of equality.
        Assert.True(Math.Abs(pixel.Red - 0x80) + Math.Abs(pixel.Green - 0x60) + Math.Abs(pixel.Blue - 0x40) < 30, $"the photo shows at the centre: {pixel}");
    }

    /// <summary>
    /// The flip belongs to the live picture: the view's Y scale is -1 while the camera shows, 1 for
    /// the stored photo and -1 again after a retake. A scale left at -1 would show the photo upside
    /// down.
    /// </summary>
    [Fact]
    public void A_mirroring_camera_is_shown_flipped_live_but_its_photo_is_not()
    {
        using var stage = new CaptureStage(() => CaptureStage.Still(400, 300, mirrored: true));
        var view = stage.Capture.CameraImage!.Node;
        stage.Press("StartButton");
        stage.Settle();
        var camera = stage.App.Single<Phone_Camera>();
        // CHECKED is asserted with REVERSE, so the scale is read after the camera's orientation
        // has been looked at.
        Assert.True(camera.CHECKED);
        Assert.True(camera.REVERSE);
        Assert.Equal(-1, view.LocalScale.Y);

        stage.Press("ShutterButton");
        stage.Settle();
        Assert.Equal(1, view.LocalScale.Y);

        stage.Press("RetakeButton");
        stage.Settle();
        Assert.Equal(-1, view.LocalScale.Y);
        Assert.IsType<Yokogao.Platform.Device.LiveCameraTexture>(stage.Capture.CameraImage.Texture);
    }

    [Fact]
    public void Once_the_photo_is_used_the_camera_lets_go_and_a_retake_opens_it_again()
    {
        // Counts how often the app asks for a camera, which tells a reopened one from one that was
        // kept.
        var opened = 0;
        using var stage = new CaptureStage(() =>
        {
            opened++;
            return CaptureStage.Still(640, 480);
        });
        stage.ToPhoto();
        // The same texture object is held through the whole test: closing and reopening happen
        // inside it, so its IsOpen and Width show the change.
        var camera = stage.App.Single<Phone_Camera>().phoneCam!;
        // The check page can still go back to the live picture at once.
        Assert.True(camera.IsOpen);
        Assert.Equal(640, camera.Width);

        stage.Press("UsePhotoButton");
        stage.Settle();
        Assert.False(camera.IsOpen);
        // A closed camera falls back to the placeholder's size, so code that goes by the width
        // must not take it for a picture.
        Assert.Equal(LiveCameraTexture.PlaceholderSize, camera.Width);
        Assert.NotSame(camera, stage.Capture.CameraImage!.Texture);

        // Back from the guide line: the camera opens anew, its picture shows and takes a photo.
        stage.Capture.CallBackDiaLog();
        stage.App.Host.Step();
        stage.Press("YesButton");
        stage.Settle();
        Assert.Equal("1", stage.Page);
        // One opening for the first live picture and one for the retake; a third would mean the
        // camera was opened without need.
        Assert.Equal(2, opened);
        Assert.True(camera.IsPlaying);
        Assert.Equal(640, camera.Width);
        Assert.Same(camera, stage.Capture.CameraImage.Texture);
        stage.Press("ShutterButton");
        stage.Settle();
        Assert.Equal("2", stage.Page);
        // Going back from the guide line keeps the first photo, so the second joins it.
        Assert.Equal(2, stage.Photos.Length);
    }

    [Fact]
    public void A_camera_that_does_not_mirror_is_never_flipped()
    {
        using var stage = new CaptureStage();
        stage.Press("StartButton");
        stage.Settle();
        // Without this the scale of 1 could simply be the starting value, before the camera was
        // looked at.
        Assert.True(stage.App.Single<Phone_Camera>().CHECKED);
        Assert.Equal(1, stage.Capture.CameraImage!.Node.LocalScale.Y);
    }

    /// <summary>
    /// Names go by the second, so a second photo within the same second needs another one: it takes
    /// the next second's stamp. With a shutter at 10:00:05 twice, the names end in 05 and 06.
    /// </summary>
    [Fact]
    public void Two_photos_in_one_second_get_two_names_and_both_stay()
    {
        using var stage = new CaptureStage();
        // Quick pages, so that shutter, guide line, back and shutter again fit in one second.
        foreach (var page in stage.App.Runtime.ComponentsOf<UIPage>())
            page.speed = 0.05f;
        stage.Press("StartButton");
        // A page of 0.05 s takes three frames at 1/60 s, so four are enough for it to settle.
        stage.App.Host.Step(4);
        stage.Press("ShutterButton");
        stage.App.Host.Step(4);
        stage.Press("UsePhotoButton");
        stage.App.Host.Step(4);
        stage.Capture.CallBackDiaLog();
        stage.App.Host.Step();
        stage.Press("YesButton");
        stage.App.Host.Step(4);
        Assert.Equal("1", stage.Page);
        stage.Press("ShutterButton");
        Assert.Equal("2", stage.Page);
        // The photo is written beside the frame loop; the next frame has it.
        stage.App.Host.Step();

        var names = stage.Photos.Select(p => Path.GetFileName(p)[..14]).ToArray();
        Assert.Equal(2, names.Length);
        // Still plain stamps of 14 digits: the second name is made unique by moving the time on,
        // not by adding something to it.
        Assert.All(names, n => Assert.Matches("^[0-9]{14}$", n));
        var first = DateTime.ParseExact(names[0], "yyyyMMddHHmmss", null);
        Assert.Equal(first.AddSeconds(1), DateTime.ParseExact(names[1], "yyyyMMddHHmmss", null));
        // Shows that the clock had not reached the second name's time, so the step of one second
        // came from the naming and not from a slow test.
        Assert.True(stage.App.Host.WallClock < first.AddSeconds(1), "both shutters fell in one second");
    }

    /// <summary>
    /// SilentCamera starts but hands over no frame, so the live texture keeps its placeholder width
    /// of 16. The shutter has to leave the page, the lock and the directory as they were and
    /// explain itself in the notice.
    /// </summary>
    [Fact]
    public void A_shutter_before_the_first_frame_takes_nothing_and_says_so()
    {
        using var stage = new CaptureStage(() => new SilentCamera());
        stage.Press("StartButton");
        stage.Settle();
        Assert.Equal(16, stage.App.Single<Phone_Camera>().phoneCam!.Width);
        stage.Press("ShutterButton");
        stage.App.Host.Step();

        Assert.Equal("1", stage.Page);
        Assert.False(stage.Capture.Check_Active());
        Assert.Empty(Directory.GetFiles(stage.DataDir, "*.jpg"));
        var notice = stage.App.Runtime.FindAll("CameraNotice").Single();
        Assert.Equal("カメラの映像がまだ届いていません。\n映像が映ってからシャッターを押してください。", notice.Child("Message").Require<Text>().Content);
        // The camera keeps running after the refused shutter, so a picture that arrives later can
        // still be taken.
        Assert.True(stage.App.Single<Phone_Camera>().phoneCam!.IsPlaying);
        // Saves a picture of the notice when the variable names a path; the checks do not depend
        // on it.
        if (Environment.GetEnvironmentVariable("YOKOGAO_SHOT_OUT") is { } shot)
            stage.App.Host.SaveScreenshot(shot);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_photo_that_cannot_be_written_shows_a_message_stays_on_the_camera_and_leaves_no_file(int width, int height)
    {
        using var stage = new CaptureStage(width: width, height: height);
        stage.Press("StartButton");
        stage.Settle();

        // The data directory goes away and a plain file takes its place: every write there fails,
        // even as root (where file modes stop nothing).
        var aside = stage.DataDir + "-aside";
        Directory.Move(stage.DataDir, aside);
        File.WriteAllText(stage.DataDir, "not a directory");
        try
        {
            stage.Press("ShutterButton");
            // The write fails beside the frame loop, and its result reaches the page in a frame.
            stage.App.Host.Step();
            Assert.Equal("1", stage.Page);
            Assert.False(stage.Capture.Check_Active());
            var notice = stage.App.Runtime.FindAll("CameraNotice").Single();
            Assert.Equal("写真を保存できませんでした。\n端末の空き容量と保存先をご確認ください。", notice.Child("Message").Require<Text>().Content);
            // Looks in the moved directory, where the files from before are, for a photo as well
            // as for a half-written temporary file.
            Assert.DoesNotContain(Directory.GetFiles(aside), f => f.EndsWith(".jpg", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        }
        finally
        {
            // The plain file has to go before the directory can take its old name back. In
            // finally, so that the stage finds its directory even after a failed check; the rest
            // of the test needs it too.
            File.Delete(stage.DataDir);
            Directory.Move(aside, stage.DataDir);
        }

        // With the directory back, the same shutter works and the message goes.
        stage.Press("ShutterButton");
        stage.App.Host.Step();
        Assert.Equal("2", stage.Page);
        // Hidden nodes are left out of the search, so the notice may still exist as long as it
        // does not show.
        Assert.False(stage.App.Runtime.FindAll("CameraNotice", includeHidden: false).Any());
        Assert.Single(stage.Photos);
    }

    /// <summary>
    /// A dropped picture is stored as CameraPhoto and opened as the camera's source, within the
    /// three frames the test allows.
    /// </summary>
    [Fact]
    public void A_photo_dropped_on_the_window_while_the_camera_shows_becomes_the_camera()
    {
        using var stage = new CaptureStage(desktopSources: true);
        var photo = Path.Combine(stage.DataDir, "dropped.png");
        // Upright on purpose: a picture already wider than tall could not show that it was turned.
        using (var upright = new SKBitmap(300, 600))
        {
            upright.Erase(SKColors.SteelBlue);
            File.WriteAllBytes(photo, SKImage.FromBitmap(upright).Encode(SKEncodedImageFormat.Png, 100).ToArray());
        }
        stage.Press("StartButton");
        stage.Settle();
        stage.App.Host.DropFile(photo);
        stage.App.Host.Step(3);
        Assert.Equal(photo, stage.App.App.Services.CameraPhoto);
        var live = stage.App.Single<Phone_Camera>().phoneCam!;
        Assert.Equal("photo dropped.png", live.SourceDescription);
        // Upright 300 × 600 cropped to the photo area's shape and turned: wider than tall.
        Assert.True(live.Width > live.Height);
    }

    [Fact]
    public void A_file_dropped_on_the_camera_page_that_is_no_picture_is_said_so_and_the_camera_stays()
    {
        using var stage = new CaptureStage(desktopSources: true);
        stage.Press("StartButton");
        stage.Settle();
        // The description of the source in use before the drop, compared at the end to show that
        // the refused file did not replace it.
        var live = stage.App.Single<Phone_Camera>().phoneCam!.SourceDescription;
        var notes = Path.Combine(stage.DataDir, "notes.txt");
        File.WriteAllText(notes, "not a picture");
        stage.App.Host.DropFile(notes);
        stage.App.Host.Step(3);

        var notice = stage.App.Runtime.FindAll("CameraNotice").Single();
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(DroppedPhotoCheck.RefusedText("notes.txt"), notice.Child("Message").Require<Text>().Content);
        Assert.Null(stage.App.App.Services.CameraPhoto);
        Assert.Equal(live, stage.App.Single<Phone_Camera>().phoneCam!.SourceDescription);
        Assert.Equal("1", stage.Page);
    }

    /// <summary>
    /// The dropped text file would be refused, but its answer comes after the page has changed.
    /// Both ways out are tried, on to page 2 and back to page 0, and the late answer must show
    /// neither there nor on the return to the camera.
    /// </summary>
    [Theory]
    [InlineData("ShutterButton", "2")]
    [InlineData("BackButton", "0")]
    public void A_drop_still_being_checked_when_the_camera_page_is_left_says_nothing_on_the_next_page(string control, string next)
    {
        using var stage = new CaptureStage(desktopSources: true);
        stage.Press("StartButton");
        stage.Settle();
        var notes = Path.Combine(stage.DataDir, "notes.txt");
        File.WriteAllText(notes, "not a picture");
        stage.App.Host.DropFile(notes);
        // Just one frame: the drop is taken up, and the test leaves the page before running more.
        stage.App.Host.Step();
        // The check is under way; the page is left before its answer comes.
        if (control == "BackButton")
            stage.Back();
        else
            stage.Press(control);
        stage.Settle();

        Assert.Equal(next, stage.Page);
        // The notice is expected to be hidden, so the search has to include hidden nodes for
        // Single to find it.
        Assert.False(stage.App.Runtime.FindAll("CameraNotice", includeHidden: true).Single().ActiveSelf);
        Assert.Null(stage.App.App.Services.CameraPhoto);

        // Nor is it there when the camera page shows again.
        if (next == "2")
            stage.Back();
        else
            stage.Press("StartButton");
        // Gives a notice kept for the camera page the time to appear with it.
        stage.Settle();
        Assert.Equal("1", stage.Page);
        Assert.False(stage.App.Runtime.FindAll("CameraNotice", includeHidden: true).Single().ActiveInHierarchy);
    }
}
