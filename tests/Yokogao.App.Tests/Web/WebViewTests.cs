/*
 * Follows a help page from HelpOpener.GoHelp to the web view and back. GoHelp loads the WebView
 * scene on top of Menu and hands it the address; a frame later the scene creates a view, sets its
 * margins from the WebViewArea node and shows it. The headless host's web view service records
 * each view, so the tests can inspect its address, margins and disposal. Frame counts matter
 * throughout, because scene loading, placing and unloading take effect in successive frames.
 */
using System.Numerics;
using Yokogao.App.Web;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Web;

public sealed class WebViewTests
{
    [Theory]
    // An area 100 px from the left, 200 from the top and 50 from the bottom of a 1080 × 1920
    // screen: the right margin is the left one, whatever the area's right edge.
    [InlineData(100f, 50f, 1720f, 1920f, 100f, 200f, 100f, 50f)]
    [InlineData(10.9f, 20.5f, 1900.7f, 1920f, 10.9f, 19.3f, 10.9f, 20.5f)]
    public void Margins_come_from_the_left_bottom_and_top_edges(float x, float bottom, float top, float screenHeight,
        float left, float topMargin, float right, float bottomMargin)
    {
        // Screen heights count from the bottom, so the top margin is the screen height less the
        // upper edge: 1920 - 1900.7 = 19.3. Fractions are kept at this stage.
        var m = WebView.Margins(new Vector2(x, bottom), new Vector2(x, top), screenHeight);
        Assert.Equal(left, m.Left, 3);
        Assert.Equal(topMargin, m.Top, 3);
        Assert.Equal(right, m.Right, 3);
        Assert.Equal(bottomMargin, m.Bottom, 3);
    }

    [Fact]
    public void The_page_is_placed_one_frame_after_the_address_arrives_with_margins_cut_to_whole_pixels()
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        var opener = OpenerOn(app);
        opener.GoHelp(HelpPages.CapturePhoto);
        app.Host.Step();
        Assert.Equal(new[] { "Menu", "WebView" }, app.Scenes);

        // Put the area at fractional pixels: 100.9 from the left, 200.9 from the top, 50.9 from the bottom.
        var area = app.Runtime.FindAll("WebViewArea").Single();
        var canvas = area.Parent!;
        // Pixels per canvas unit. Layout values are in canvas units, so the pixel distances below
        // are divided by this to land on the intended pixels.
        var scale = UiGeometry.ScreenRect(canvas).Width / canvas.Layout!.Width;
        area.Layout!.Stretch(100.9f / scale, 50.9f / scale, 300 / scale, 200.9f / scale);
        // The scene is loaded but the view is not yet created, which is why moving the area now
        // still affects the margins.
        Assert.Empty(Views(app));

        app.Host.Step();
        var view = Assert.Single(Views(app));
        Assert.Equal(HelpPages.CapturePhoto, view.Address);
        // The fractions are cut, not rounded: 100.9 gives 100, 200.9 gives 200 and 50.9 gives 50.
        // The right margin repeats the left one, although the area was set 300 px from the right.
        Assert.Equal((100, 200, 100, 50), (view.Left, view.Top, view.Right, view.Bottom));
        Assert.True(view.Visible);
        Assert.False(view.Options!.Transparent);
        Assert.True(view.Options.ZoomEnabled);
        Assert.Contains(app.Log, l => l.Contains("Margine : L[100.9", StringComparison.Ordinal));
    }

    [Fact]
    public void The_close_control_unloads_the_scene_and_removes_the_web_view()
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        OpenerOn(app).GoHelp(HelpPages.CaptureLandmarks);
        app.Host.Step(3);
        var view = Assert.Single(Views(app));
        Assert.True(view.Visible);

        app.TapObject("button_Close");
        // The tap only marks the manager as ended; the scene is gone after the next frame.
        Assert.True(app.Single<WebViewManager>().END);
        app.Host.Step();
        Assert.Equal(new[] { "Menu" }, app.Scenes);
        Assert.True(view.Disposed);
        Assert.False(view.Visible);
    }

    [Fact]
    public void The_back_key_also_closes_the_help_page()
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        OpenerOn(app).GoHelp(HelpPages.CaptureAdjust);
        app.Host.Step(3);
        app.Host.PressKey(HostKey.Escape);
        app.Host.Step(2);
        Assert.Equal(new[] { "Menu" }, app.Scenes);
        // The recording service still lists a view after its disposal, so it can be found here
        // with its scene already unloaded.
        Assert.True(Assert.Single(Views(app)).Disposed);
    }

    [Fact]
    public void A_hand_over_that_sees_another_scene_load_first_removes_itself_and_opens_nothing()
    {
        using var app = new TestApp(startScene: "Menu");
        app.ArriveAt("Menu");
        var opener = OpenerOn(app);
        // Requested before GoHelp so that this is the first scene load the opener sees; in the
        // other order it would see its own WebView scene first.
        app.Runtime.LoadScene("Back_Dialog", SceneLoadMode.Additive);
        opener.GoHelp(HelpPages.CaptureStart);
        app.Host.Step(3);
        Assert.Equal(new[] { "Menu", "Back_Dialog", "WebView" }, app.Scenes);
        Assert.Empty(Views(app));

        // Gone for good: a later "WebView" load gets no address either.
        app.Runtime.UnloadScene("WebView");
        app.Host.Step();
        app.Runtime.LoadScene("WebView", SceneLoadMode.Additive);
        app.Host.Step(3);
        Assert.Empty(Views(app));
    }

    [Fact]
    public void Where_no_in_app_view_can_be_had_the_scene_says_the_page_went_to_the_browser()
    {
        using var app = new TestApp(startScene: "Menu");
        // Replaced before the help scene is opened, since that scene takes its view from this
        // service.
        app.App.Services.WebViews = new BrowserOnlyViews();
        app.ArriveAt("Menu");
        OpenerOn(app).GoHelp(HelpPages.CaptureGuideLine);
        app.Host.Step(2);
        var status = app.Runtime.FindAll("Status").Single().Require<Text>();
        Assert.Equal("ページを読み込んでいます…", status.Content);

        // The loading text stands for the first two frames; the view reports the browser only once
        // it has been made visible, and the text follows.
        app.Host.Step();
        Assert.Contains("ブラウザで開きました", status.Content, StringComparison.Ordinal);
    }

    /// <summary>A desktop without a web view library: every page goes to the browser.</summary>
    private sealed class BrowserOnlyViews : WebViewService
    {
        public override IWebView Create() => new View();

        private sealed class View : IWebView
        {
            public WebViewPresentation Presentation { get; private set; }

            public void Initialize(WebViewOptions options) { }

            public void SetMargins(int left, int top, int right, int bottom) { }

            public void Load(string address) { }

            /// <summary>
            /// Until this call Presentation has its default value, so the scene can learn of the
            /// browser only after asking for the page to be shown.
            /// </summary>
            public void SetVisible(bool visible) => Presentation = WebViewPresentation.SystemBrowser;

            public void Dispose() { }
        }
    }

    /// <summary>
    /// The opener is attached to the bottom scene, which stays loaded while the WebView scene comes
    /// and goes above it.
    /// </summary>
    private static HelpOpener OpenerOn(TestApp app) => app.Runtime.Scenes[0].RootNodes[0].Add(new HelpOpener());

    /// <summary>
    /// The cast holds only while the recording service is in place, so a test that sets WebViews to
    /// another service cannot use this.
    /// </summary>
    private static IReadOnlyList<RecordedWebView> Views(TestApp app) => ((RecordedWebViews)app.App.Services.WebViews).Views;
}
