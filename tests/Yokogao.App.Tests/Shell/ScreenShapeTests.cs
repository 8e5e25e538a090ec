using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.App.Tests.Capture;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Shell;

/// <summary>
/// Screens of other shapes than 9 : 16 (a 3 : 4 tablet, a taller phone): the interface around the
/// photo keeps clear of it, and nothing falls off the screen.
/// </summary>
public sealed class ScreenShapeTests
{
    public static TheoryData<int, int> Screens => new() { { 1080, 1920 }, { 720, 1280 }, { 1536, 2048 }, { 1080, 2340 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_guide_band_and_the_cards_of_the_adjustment_page_keep_clear_of_the_photo(int width, int height)
    {
        using var stage = new CaptureStage(width: width, height: height);
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        var photo = ProfileLayout.PhotoScreenRect(width, height);
        var band = UiGeometry.ScreenRect(stage.App.Runtime.FindAll("GuideBand").Single());
        // Screen rectangles have the origin at the bottom-left: the band ends above the photo's top.
        Assert.True(band.Y >= photo.Y + photo.Height - 1, $"guide band bottom {band.Y} below the photo's top {photo.Y + photo.Height}");

        stage.Press("GuideDoneButton");
        stage.Settle();
        stage.Press("ToMeshButton");
        stage.Settle();
        Assert.Equal("5", stage.Page);
        var cards = stage.App.Runtime.ComponentsOf<PhotoCornerPin>().Where(c => c.Node.ActiveInHierarchy).ToArray();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            var r = UiGeometry.ScreenRect(card.Node);
            Assert.True(r.Y >= photo.Y - 1 && r.Y + r.Height <= photo.Y + photo.Height + 1
                && r.X >= photo.X - 1 && r.X + r.Width <= photo.X + photo.Width + 1,
                $"{card.Node.Name} at {r} outside the photo {photo}");
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_row_of_the_settings_is_on_the_screen_and_as_wide_as_on_the_reference_screen(int width, int height)
    {
        using var app = new TestApp(startScene: "Config", width: width, height: height);
        app.Host.Run(1.5);
        var canvas = app.Runtime.FindAll("Canvas").First().Require<Canvas>();
        foreach (var name in new[] { "UserDataButton", "HelpButton", "ContactButton", "WebPageButton" })
        {
            var r = UiGeometry.ScreenRect(app.Runtime.FindAll(name).Single());
            Assert.True(r.Y >= 0 && r.Y + r.Height <= height, $"{name} at {r} off a {width} x {height} screen");
            // Texts are laid out for the reference width: a row never gets narrower than there.
            Assert.True(r.Width / canvas.ScaleFactor >= 650, $"{name} only {r.Width / canvas.ScaleFactor} units wide");
        }
    }
}
