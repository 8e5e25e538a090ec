/*
 * Leads the app through its screens and calls visit at each one, so that a caller can check or
 * draw them all at one size. Walk starts a separate app for the title and menu, for the settings
 * and for each notice, then hands over to Capture and Viewer, which use their own stages. Inside a
 * stage the steps depend on each other: a dialog is opened, visited and closed again before the
 * next control is pressed. ShownTexts is a helper for visitors that need the texts on the current
 * screen.
 */
using Yokogao.App.Tests.Capture;
using Yokogao.App.Tests.Library;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Desktop;

/// <summary>
/// Every screen and dialog a user meets, one after the other at a screen size: each is shown
/// to <c>visit</c> with its name once its fade is over (the app as it stands then).
/// </summary>
internal static class ScreenWalk
{
    /// <summary>
    /// Calls visit synchronously with a running app that is disposed when its block ends, so a
    /// visitor must take what it needs before returning.
    /// </summary>
    public static void Walk(int width, int height, Action<string, TestApp> visit)
    {
        using (var app = new TestApp(width: width, height: height))
        {
            app.Host.Run(2);
            visit("title", app);
            app.ArriveAt("Menu");
            visit("menu", app);
        }
        using (var app = new TestApp(startScene: "Config", width: width, height: height))
        {
            app.LogIn();
            app.ArriveAt("Config");
            visit("settings", app);
            // Loaded additively, so the Config scene stays loaded while the member data is shown.
            app.Runtime.LoadScene("Config_User_Data", SceneLoadMode.Additive);
            app.Host.Run(1.5);
            visit("member data", app);
        }
        // Each string serves both as the start scene and as the name given to visit.
        foreach (var notice in new[] { "Maintenance", "VersionUp", "ERROR" })
        {
            using var app = new TestApp(startScene: notice, width: width, height: height);
            app.ArriveAt(notice);
            visit(notice, app);
        }
        Capture(width, height, visit);
        Viewer(width, height, visit);
    }

    /// <summary>
    /// Goes through the pages in the order 0, 1, 2, L, 3, 4, 5, 6 on one stage. Each page is
    /// reached by the control of the one before it, so a step left out stops those that follow.
    /// </summary>
    private static void Capture(int width, int height, Action<string, TestApp> visit)
    {
        using var stage = new CaptureStage(width: width, height: height);
        var app = stage.App;
        stage.Settle();
        // Visits the page, then its tutorial if there is a Question button, and closes the
        // tutorial before going on. Without next the stage stays on the page, which lets the
        // caller open a dialog there first.
        void Page(string name, string? next = null)
        {
            visit("capture page " + name, app);
            if (app.Runtime.FindAll("Question").SingleOrDefault() is { } help)
            {
                help.Require<Button>().Click();
                app.Host.Step();
                visit("capture page " + name + " tutorial", app);
                app.Runtime.FindAll("TutorialClose").Single().Require<Button>().Click();
                app.Host.Step();
            }
            if (next is not null)
            {
                stage.Press(next);
                stage.Settle();
            }
        }
        // Takes the full page name, unlike Page, which adds "capture page " itself. The half
        // seconds let the picture finish opening before the visit and closing before the next
        // press.
        void Enlarged(string page, string picture, string close)
        {
            stage.Press(picture);
            app.Host.Run(0.5);
            visit(page + " picture enlarged", app);
            stage.Press(close);
            app.Host.Run(0.5);
        }
        Page("0");
        stage.Press("BackButton");
        app.Host.Step(2);
        visit("back dialog", app);
        stage.Press("button_Close");
        app.Host.Step(2);
        stage.Press("StartButton");
        stage.Settle();
        Enlarged("capture page 1", "PhotoExample", "ClosePhotoExampleButton");
        Page("1", "ShutterButton");
        // No next control here: the back dialog of this page has to be visited before
        // UsePhotoButton leaves it.
        Page("2");
        stage.Press("BackButton");
        app.Host.Step(2);
        visit("back dialog deleting the photo", app);
        stage.Press("button_Close");
        app.Host.Step(2);
        stage.Press("UsePhotoButton");
        stage.Settle();
        Page("L", "CheckScaleButton");
        Page("3", "ToLandmarksButton");
        Page("4");
        Enlarged("capture page 4", "Sample_Image", "ClosePictureButton");
        // The key list is opened through the component, not a button, and closed again before
        // ToMeshButton is pressed.
        app.Single<Yokogao.App.Desktop.DesktopKeys>().ToggleHelp();
        app.Host.Step();
        visit("key list", app);
        app.Single<Yokogao.App.Desktop.DesktopKeys>().CloseHelp();
        app.Host.Step();
        stage.Press("ToMeshButton");
        stage.Settle();
        Page("5", "ToSaveButton");
        Page("6");
    }

    /// <summary>
    /// Visits the record list and what opens from its first tile. The re-edit question is opened
    /// twice: once to be visited and closed, and at the end to be answered with yes, which leaves
    /// the list for Re_Edit and so has to come last.
    /// </summary>
    private static void Viewer(int width, int height, Action<string, TestApp> visit)
    {
        using var stage = new ViewerStage(3, width: width, height: height).Open();
        var app = stage.App;
        visit("record list", app);
        app.Host.Turn(Yokogao.Platform.Core.DeviceOrientation.LandscapeLeft);
        app.Host.Run(0.5);
        // Waits for the loads that the turn may have started, so the visitor does not see a
        // half-filled list.
        stage.SettleLoads();
        visit("record list, turned", app);
        app.Host.Turn(Yokogao.Platform.Core.DeviceOrientation.Portrait);
        app.Host.Run(0.5);
        stage.Tap(stage.Tile(0).Node.Child("Block_BG/deleteButton"));
        app.Host.Step();
        visit("delete question", app);
        app.TapObject("Canvas/DeleteMenu_P/Card/NoButton");
        app.Host.Step();
        stage.Tile(0).GoEdit();
        app.Host.Step();
        visit("re-edit question", app);
        stage.Manager.Close_Edit_Check_P();
        stage.Tile(0).PickOpen(false);
        app.Host.Run(0.5);
        stage.SettleLoads();
        visit("before/after view, before", app);
        app.Runtime.FindAll("DeleteButton").Single().Require<Button>().Click();
        app.Host.Step();
        visit("before/after view, delete asked once", app);
        app.Host.Run(0.6);
        stage.Pick.GetComponent<Yokogao.App.Geometry.View_Swipe_PickImage>();
        app.Runtime.FindAll("CloseButton").Single().Require<Button>().Click();
        app.Host.Step();
        stage.Tile(0).GoEdit();
        app.Host.Step();
        app.Runtime.FindAll("Canvas/Edit_Check_Window_P/Card/YesButton").Single().Require<Button>().Click();
        app.ArriveAt("Re_Edit");
        visit("re-edit", app);
    }

    /// <summary>The texts shown now: every text element on screen with something in it.</summary>
    public static IEnumerable<Text> ShownTexts(TestApp app) =>
        app.Runtime.ComponentsOf<Text>().Where(t => t.Node.ActiveInHierarchy && t.Content.Trim().Length > 0 && t.Color.Alpha > 0
            && t.Node.WorldScaleNonZero());

    /// <summary>
    /// Walks from the node up to the root, because a zero scale on any ancestor hides the text too:
    /// a text at scale 1 under a parent at (0, 1) gives false. Z is not looked at, and only an
    /// exact 0 counts, so a scale of 0.001 still passes.
    /// </summary>
    private static bool WorldScaleNonZero(this Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.LocalScale.X == 0 || n.LocalScale.Y == 0)
                return false;
        }
        return true;
    }
}
