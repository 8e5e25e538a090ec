/*
 * Sends Escape to each kind of screen and follows what it closes or where it leads. On the capture
 * and re-edit pages the first Escape opens Back_Dialog as a scene of its own and a second one
 * accepts it; in the viewer and the settings it goes back without asking. Anything open over a
 * page takes the key first. The tests read the list of loaded scenes, the page name and the stored
 * photos, so a key that closes the dialog but leaves the page behind it wrong is noticed.
 */
using Yokogao.App.Desktop;
using Yokogao.App.Shell;
using Yokogao.App.Tests.Capture;
using Yokogao.App.Tests.Library;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Tests.Desktop;

/// <summary>Escape goes back one step on every screen, as the key list says.</summary>
public sealed class EscapeTests
{
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 } };

    /// <summary>
    /// Runs one frame so the key is handled. Where a dialog scene has to open or close, the tests
    /// run a further frame before they look for it.
    /// </summary>
    private static void Key(TestApp app, HostKey key)
    {
        app.Host.PressKey(key);
        app.Host.Step();
    }

    /// <summary>
    /// Single makes this fail when no dialog is open, and also when two were opened on top of each
    /// other.
    /// </summary>
    private static string DialogMessage(TestApp app) => app.Runtime.ComponentsOf<BackDialogManager>().Single().Message!.Content;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void On_a_capture_page_escape_asks_and_a_second_escape_goes_back(int width, int height)
    {
        using var stage = new CaptureStage(width: width, height: height);
        var app = stage.App;
        // Takes one photo and stops at the photo check, page 2.
        stage.ToPhoto();
        Assert.Equal("2", stage.Page);
        Assert.Single(stage.Photos);

        // The photo check: the question says the photo goes.
        Key(app, HostKey.Escape);
        app.Host.Step();
        Assert.Contains("Back_Dialog", app.Scenes);
        Assert.Equal("写真を撮り直します。\nこの写真は削除されます。", DialogMessage(app));
        // The second Escape answers yes: the page goes from 2 to 1 and the photo just taken is
        // deleted, as the question warned.
        Key(app, HostKey.Escape);
        app.Host.Step();
        Assert.DoesNotContain("Back_Dialog", app.Scenes);
        stage.Settle();
        Assert.Equal("1", stage.Page);
        Assert.Empty(stage.Photos);

        // Past the photo check the question keeps its usual text, and Enter answers it too.
        stage.Press("ShutterButton");
        stage.Settle();
        stage.Press("UsePhotoButton");
        stage.Settle();
        Assert.Equal("L", stage.Page);
        // From page L the way back leads to page 1 and skips the photo check, so this question
        // must not use the retake text.
        Key(app, HostKey.Escape);
        app.Host.Step();
        Assert.Equal("ここまでの操作は保存されません。", DialogMessage(app));
        Key(app, HostKey.Enter);
        app.Host.Step();
        stage.Settle();
        Assert.Equal("1", stage.Page);
    }

    [Fact]
    public void Escape_closes_what_is_open_over_a_page_before_it_goes_back()
    {
        using var stage = new CaptureStage(width: 540, height: 960);
        var app = stage.App;
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        Assert.Equal("4", stage.Page);

        stage.Press("Question");
        app.Host.Step();
        Assert.True(app.Runtime.FindAll("Tutorial_4").Any());
        // The tutorial closes within the frame that handles the key. Had the page taken the same
        // key too, Back_Dialog would be asked for.
        Key(app, HostKey.Escape);
        Assert.False(app.Runtime.FindAll("Tutorial_4").Any());
        Assert.DoesNotContain("Back_Dialog", app.Scenes);

        var keys = app.Single<DesktopKeys>();
        // Opens the key help directly. It has to take Escape just as the tutorial did.
        keys.ToggleHelp();
        Key(app, HostKey.Escape);
        Assert.False(keys.helpPanel!.ActiveSelf);
        Assert.DoesNotContain("Back_Dialog", app.Scenes);

        // A second Escape with nothing over the page asks; answering no stays.
        Key(app, HostKey.Escape);
        app.Host.Step();
        Assert.Contains("Back_Dialog", app.Scenes);
        // Answers no, so the dialog goes and page 4 stays. A second Escape would have accepted.
        stage.Press("button_Close");
        app.Host.Step();
        Assert.DoesNotContain("Back_Dialog", app.Scenes);
        Assert.Equal("4", stage.Page);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void In_the_viewer_escape_answers_no_closes_the_view_then_returns_to_the_menu(int width, int height)
    {
        using var stage = new ViewerStage(2, width: width, height: height).Open();
        var app = stage.App;

        stage.Tap(stage.Tile(0).Node.Child("Block_BG/deleteButton"));
        Assert.True(app.Runtime.FindAll("DeleteMenu_P").Any());
        Key(app, HostKey.Escape);
        Assert.False(app.Runtime.FindAll("DeleteMenu_P").Any());
        // Leaves time for a deletion to show, so that two records in the store prove Escape meant
        // no.
        app.Host.Run(1);
        Assert.Equal(2, stage.Store.List().Count);
        // The first entry of Scenes is the screen itself; a dialog such as Back_Dialog comes on
        // top of it. Escape closed the delete question without leaving the list.
        Assert.Equal("Photo_View", app.Scenes[0]);

        stage.Tile(0).PickOpen(true);
        app.Host.Step();
        Assert.True(app.Runtime.FindAll("Image_Base").Any());
        Key(app, HostKey.Escape);
        Assert.False(app.Runtime.FindAll("Image_Base").Any());
        Assert.Equal("Photo_View", app.Scenes[0]);

        // With nothing left open, this Escape leaves the viewer, and no question is asked on the
        // way.
        Key(app, HostKey.Escape);
        app.ArriveAt("Menu");
    }

    [Fact]
    public void In_the_re_edit_escape_asks_and_a_second_escape_returns_to_the_records()
    {
        using var stage = new ViewerStage(1, width: 540, height: 960).Open();
        var app = stage.App;
        stage.Tile(0).GoEdit();
        app.Host.Step();
        // Editing a record asks first, so the Yes button has to be clicked before Re_Edit loads.
        app.Runtime.FindAll("Canvas/Edit_Check_Window_P/Card/YesButton").Single().Require<Yokogao.Platform.Ui.Button>().Click();
        app.ArriveAt("Re_Edit");

        Key(app, HostKey.Escape);
        app.Host.Step();
        Assert.Contains("Back_Dialog", app.Scenes);
        Key(app, HostKey.Escape);
        // The way back leads to the record list the edit was started from, not to the menu.
        app.ArriveAt("Photo_View");
    }

    [Fact]
    public void On_the_settings_screen_escape_returns_to_the_menu()
    {
        using var app = new TestApp(startScene: "Config", width: 540, height: 960);
        app.ArriveAt("Config");
        Key(app, HostKey.Escape);
        app.ArriveAt("Menu");
    }
}
