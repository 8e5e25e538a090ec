using SkiaSharp;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Capture;

/// <summary>
/// The capture builds all its pages up front; the pictures drawn for the pages left behind give
/// their pixels back once they have not been shown for a while, and a page gone back to shows
/// exactly what it showed the first time.
/// </summary>
public sealed class PictureMemoryTests
{
    // The release time, two sweeps and a page's fade past it.
    private const double PastRelease = 9;

    private static Sprite[] DrawnSprites(Node page) =>
        page.SelfAndDescendants()
            .SelectMany(n => n.Components.OfType<Image>())
            .Select(i => i.Sprite)
            .OfType<Sprite>()
            .Where(s => !s.IsPinned)
            .Distinct()
            .ToArray();

    private static byte[] Screen(CaptureStage stage)
    {
        using var image = stage.App.Runtime.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Pages_left_behind_release_their_pictures_and_show_the_same_when_gone_back_to(int width, int height)
    {
        using var stage = new CaptureStage(desktopSources: true, width: width, height: height);
        var capture = stage.Capture;
        stage.Settle(); // the scene's own fade in
        var first = new Dictionary<string, byte[]> { ["0"] = Screen(stage) };
        stage.Press("StartButton");
        stage.Settle();
        first["1"] = Screen(stage);
        stage.Press("ShutterButton");
        stage.Settle();
        stage.Press("UsePhotoButton");
        stage.Settle();
        first["L"] = Screen(stage);
        stage.Press("GuideDoneButton");
        stage.Settle();
        Assert.Equal("4", stage.Page);
        first["4"] = Screen(stage);

        var earlier = new[] { capture.Page_0!, capture.Page_1!, capture.Page_L!, capture.Page_4! }
            .SelectMany(p => DrawnSprites(p.Node))
            .Concat(stage.App.Single<Wire_Sample_Image>().images)
            .Distinct()
            .ToArray();
        Assert.Contains(earlier, s => s.IsRendered);

        stage.Press("ToMeshButton");
        stage.Settle();
        Assert.Equal("5", stage.Page);
        Screen(stage);
        stage.App.Host.Run(PastRelease);
        Assert.All(earlier, s => Assert.False(s.IsRendered));
        // What page 5 shows keeps its pixels however long it stays.
        var shown = DrawnSprites(capture.Page_5!.Node).Where(s => s.IsRendered).ToArray();
        Assert.NotEmpty(shown);
        stage.App.Host.Run(PastRelease);
        Assert.All(shown, s => Assert.True(s.IsRendered));

        // Back from 5 to 4, from 4 to L, from L to 1, from 1 to 0: each as it was.
        foreach (var page in new[] { "4", "L", "1", "0" })
        {
            stage.Back();
            stage.Settle();
            Assert.Equal(page, stage.Page);
            Assert.True(first[page].AsSpan().SequenceEqual(Screen(stage)), $"page {page} at {width} × {height} differs from its first showing");
        }
        Assert.Empty(stage.App.Failures);
    }
}
