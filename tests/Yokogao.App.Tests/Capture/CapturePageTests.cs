/*
 * Walks the capture scene in the headless host and checks after a step which page shows, what its
 * guide says and which photo files are on disk. CaptureStage does the driving: Press clicks a
 * control, Settle runs the frames of a fade, Back also answers the dialog. A page's fade holds a
 * lock, seen through Check_Active, and steps asked for meanwhile are dropped, so a walk has to
 * settle before its next step. Guides is shared with the scripted walk's test, which expects the
 * same texts.
 */
using Yokogao.App.Capture;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Capture;

public sealed class CapturePageTests
{
    /// <summary>Each page's guide: its heading and message, as the user reads them.</summary>
    internal static readonly Dictionary<string, (string Heading, string Message)> Guides = new()
    {
        ["0"] = ("横顔シミュレーション", "撮影から調整・保存までを順番に案内します。"),
        ["1"] = ("横顔を撮影します", "顔の右側面が枠いっぱいに写るように構え、シャッターを押してください。"),
        ["2"] = ("写真を確認します", "ピントが合い、鼻先からあごまで写っていれば次へ進みます。"),
        ["3"] = ("ポイント設定の前に", "写真と縮尺を確かめてから、ポイントの設定に進みます。"),
        ["4"] = ("8つのポイントを合わせます", "ポイントを選び、矢印で写真の横顔にぴったり合わせてください。"),
        ["L"] = ("基準線を 3 cm に合わせます", "赤い線を定規の 3 cm の目盛りにぴったり重ねてください。"),
    };

    /// <summary>
    /// Needs a settled page: it also asserts that no fade holds the lock, so a call in the middle
    /// of a page change fails even when page and texts are right.
    /// </summary>
    private static void AssertOn(CaptureStage stage, string page)
    {
        Assert.Equal(page, stage.Page);
        Assert.Equal(Guides[page], (stage.Heading, stage.Message));
        Assert.False(stage.Capture.Check_Active());
    }

    /// <summary>
    /// Follows one long walk in which three photos are taken. The first is discarded from page 2,
    /// the second is left behind by going back from L and stays, the third is discarded from page
    /// 3. The order matters, since the later file checks build on what the earlier steps left.
    /// </summary>
    [Fact]
    public void The_pages_follow_the_controls_and_each_back_step_goes_where_it_should()
    {
        using var stage = new CaptureStage();
        AssertOn(stage, "0");
        Assert.False(stage.Capture.Camera_View!.ActiveSelf);

        stage.ToPhoto();
        AssertOn(stage, "2");
        Assert.Single(stage.Photos);

        // Back from 2 (the retake control) discards the photo.
        stage.Press("RetakeButton");
        stage.Settle();
        AssertOn(stage, "1");
        Assert.Empty(stage.Photos);

        stage.Press("ShutterButton");
        stage.Settle();
        stage.Press("UsePhotoButton");
        stage.Settle();
        AssertOn(stage, "L");
        stage.Press("GuideDoneButton");
        stage.Settle();
        AssertOn(stage, "4");

        // Back from 4 is always the guide line.
        stage.Back();
        stage.Settle();
        AssertOn(stage, "L");

        // Back from L returns to the camera and keeps the photo.
        stage.Back();
        stage.Settle();
        AssertOn(stage, "1");
        // The path is remembered so that the last file check can tell this photo from the later
        // one, not just count files.
        var kept = Assert.Single(stage.Photos);

        stage.Press("ShutterButton");
        stage.Settle();
        stage.Press("UsePhotoButton");
        stage.Settle();
        // The other way on from L: this control leads to page 3 and from there to 4, where
        // GuideDoneButton went to 4 directly.
        stage.Press("CheckScaleButton");
        stage.Settle();
        AssertOn(stage, "3");
        stage.Press("ToLandmarksButton");
        stage.Settle();
        AssertOn(stage, "4");
        stage.Back();
        stage.Settle();
        AssertOn(stage, "L");

        // Back from 3 (its retake control asks first) discards that photo; the earlier one stays.
        stage.Press("CheckScaleButton");
        stage.Settle();
        stage.Press("RetakeButton3");
        // The question opens as a dialog, and its YesButton can be pressed once a frame has run.
        stage.App.Host.Step();
        stage.Press("YesButton");
        stage.Settle();
        AssertOn(stage, "1");
        Assert.Equal(new[] { kept }, stage.Photos);

        stage.Back();
        stage.Settle();
        AssertOn(stage, "0");
        Assert.False(stage.Capture.Camera_View!.ActiveSelf);

        // Back from page 0 leaves the scene. END is set as soon as the dialog has closed, while
        // the menu arrives later, so the test then waits for it.
        stage.Back();
        Assert.True(stage.Capture.END);
        stage.App.ArriveAt("Menu");
    }

    [Fact]
    public void A_step_of_a_page_that_is_not_shown_does_nothing()
    {
        using var stage = new CaptureStage();
        stage.ToPhoto();
        AssertOn(stage, "2");
        // Photoname is the path without its ending; the file on disk adds "_A.jpg".
        var photo = stage.Capture.Photoname;
        // Every step that starts on another page: the photo check stays as it is, and keeps its photo.
        var others = new Action<Yokogao.App.Capture.Capture>[]
        {
            c => c.SetP0toP1(), c => c.SetP1toP0(), c => c.SetP1toP2(), c => c.SetP3toP1(), c => c.SetP3toP4(),
            c => c.SetPLtoP1(), c => c.SetPLtoP3(), c => c.SetPLtoP4(), c => c.SetP4toPL(), c => c.SetP4toP3(),
            c => c.SetP4toP5(), c => c.SetP5toP4(), c => c.SetP5toP6(), c => c.SetP6toP5(),
        };
        foreach (var step in others)
        {
            // No frame runs between the step and the check, so a step that merely started a fade
            // would be caught by the lock check in AssertOn.
            step(stage.Capture);
            AssertOn(stage, "2");
        }
        // One frame more, for anything a refused step might have put off until the next frame.
        stage.App.Host.Step();
        AssertOn(stage, "2");
        Assert.Equal(photo, stage.Capture.Photoname);
        Assert.True(File.Exists(photo + "_A.jpg"));
        Assert.Single(stage.Photos);

        // Its own steps still go.
        Assert.True(stage.Capture.Go("2", CaptureAction.UsePhoto));
        stage.Settle();
        AssertOn(stage, "L");
    }

    [Fact]
    public void A_second_step_while_a_page_fades_is_ignored_and_a_fade_ending_exactly_releases_its_lock()
    {
        using var stage = new CaptureStage();
        stage.Press("StartButton");
        // Ten frames of 1/60 s are about 0.17 s, well inside the one-second fade, so the lock is
        // still held.
        stage.App.Host.Step(10);
        Assert.True(stage.Capture.Check_Active());
        stage.Capture.SetP1toP0();
        stage.Press("ShutterButton");
        // The page name changes when a fade starts, not when it ends. That it is still "1"
        // therefore shows that the step back to 0 was refused, and the empty photo list shows the
        // same for the shutter.
        Assert.Equal("1", stage.Page);
        Assert.Empty(stage.Photos);

        // 0.25 s pages at a 1/60 s frame land on 1 and 0 exactly on their fifteenth frame.
        stage.Settle();
        var page1 = stage.Capture.Page_1!;
        var page0 = stage.Capture.Page_0!;
        // 0.25 s divided by 1/60 s is 15 frames with nothing left over, the case in which the fade
        // meets its end value instead of passing it.
        page1.speed = page0.speed = 0.25f;
        stage.Capture.SetP1toP0();
        var frames = 0;
        // The limit of 100 turns a lock that is never released into a failed assertion instead of
        // an endless loop.
        while (stage.Capture.Check_Active() && frames < 100)
        {
            stage.App.Host.Step();
            frames++;
        }
        // Fifteen frames for the fade, with one more allowed before the lock is seen to be free.
        Assert.InRange(frames, 15, 16);
        Assert.False(page1.Node.ActiveSelf);
        Assert.Equal(1f, page0.alpha);
    }

    /// <summary>
    /// A tutorial's key in the settings decides whether it opens: absent, it opens and the key is
    /// set to 1; present, the step opens nothing. The test goes through the pages with no key, then
    /// with all they need, then with two deleted.
    /// </summary>
    [Fact]
    public void Each_tutorial_opens_once_and_again_after_its_key_is_deleted()
    {
        using var stage = new CaptureStage(tutorialsSeen: false);
        var settings = stage.App.App.Services.Settings;
        bool Open(string name) => stage.App.Runtime.FindAll("TutorialCanvas/" + name).Any();
        void Close(string name) => stage.Press("TutorialCanvas/" + name + "/Card/TutorialClose");

        Assert.True(Open("Tutorial_0"));
        Assert.Equal(1, settings.GetInt("Tutorial0"));
        Close("Tutorial_0");

        stage.Press("StartButton");
        // No frame has run since the press, so the tutorial opens within the click itself.
        Assert.True(Open("Tutorial_1"));
        Close("Tutorial_1");
        stage.Settle();
        stage.Press("ShutterButton");
        stage.Settle();
        stage.Press("UsePhotoButton");
        Assert.True(Open("Tutorial_L"));
        Close("Tutorial_L");
        stage.Settle();
        stage.Press("GuideDoneButton");
        Assert.True(Open("Tutorial_4"));
        Close("Tutorial_4");
        stage.Settle();
        // The fifth key belongs to a page this walk does not reach, so just the first four are
        // expected.
        Assert.All(CaptureStage.TutorialKeys.Take(4), key => Assert.True(settings.HasKey(key)));

        // Seen: the same steps open nothing.
        stage.Back();
        stage.Settle();
        stage.Back();
        stage.Settle();
        stage.Back();
        stage.Settle();
        stage.Press("StartButton");
        Assert.False(Open("Tutorial_1"));
        stage.Settle();

        // The member panel deletes the keys: the tutorial opens again, once.
        settings.DeleteKey("Tutorial0");
        settings.DeleteKey("Tutorial1");
        stage.Back();
        stage.Settle();
        stage.Press("StartButton");
        Assert.True(Open("Tutorial_1"));
        Close("Tutorial_1");
        stage.Settle();
        using var again = new CaptureStage(tutorialsSeen: false);
        Assert.True(again.App.Runtime.FindAll("TutorialCanvas/Tutorial_0").Any());
    }

    [Fact]
    public void The_help_control_of_a_tutorial_opens_its_help_page_in_the_web_view()
    {
        // The tutorials count as seen here, so it is the question control that opens this one,
        // whatever its key says.
        using var stage = new CaptureStage();
        stage.Press("Canvas/Page_0/Question");
        stage.Press("TutorialCanvas/Tutorial_0/Card/HelpPageButton");
        stage.App.Host.Step(3);
        Assert.Contains("WebView", stage.App.Scenes);
        Assert.Equal(Yokogao.App.Web.HelpPages.CaptureStart, stage.Capture.htmlFilePass);
    }

    /// <summary>
    /// The row's limit depends on its number of patterns: 4 gives 0 and hides the slider, 5 gives
    /// 200, 6 gives 450. The slider moves the row left by its share of that limit, so at 0.5 a row
    /// of 5 stands at -100 and a row of 6 at -225.
    /// </summary>
    [Fact]
    public void Button_Base_moves_its_row_only_when_it_is_longer_than_four()
    {
        using var stage = new CaptureStage();
        var scene = stage.App.Runtime.Scenes[0];
        foreach (var (count, limit, sliderShown) in new[] { (5, 200f, true), (4, 0f, false), (6, 450f, true) })
        {
            var row = scene.CreateUiNode("Row" + count);
            var sliderNode = scene.CreateUiNode("Slider" + count);
            var slider = sliderNode.Add(new Slider());
            var baseRow = row.Add(new Button_Base { slider = slider, patern_num = count, rt = row });
            // Limit and the slider's visibility are read after a frame, in which the new component
            // gets to run.
            stage.App.Host.Step();
            Assert.Equal(limit, baseRow.Limit);
            Assert.Equal(sliderShown, sliderNode.ActiveSelf);
            slider.Value = 0.5f;
            stage.App.Host.Step();
            Assert.Equal(-0.5f * limit, row.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void A_page_shown_by_a_tap_starts_see_through_and_fades_in()
    {
        using var stage = new CaptureStage();
        stage.Settle();
        // A real tap: the click happens inside the frame, which is then drawn.
        stage.App.TapObject("StartButton");
        Assert.Equal("1", stage.Page);
        var shutter = stage.App.Runtime.FindAll("ShutterButton").Single().Require<Image>();
        // Alpha goes up to 255, and the first frame of a one-second fade at 60 frames a second
        // should add only about 4. A page drawn once at full strength before its fade would flash,
        // and would fail here.
        Assert.True(shutter.Color.Alpha < 20, $"alpha {shutter.Color.Alpha} on the first frame");
        stage.Settle();
        Assert.Equal(255, shutter.Color.Alpha);
    }
}
