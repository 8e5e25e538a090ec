using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Tests.Capture;
using Yokogao.App.Tests.Scripting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Geometry;

public sealed class GuidePageTests
{
    [Fact]
    public void The_committed_script_pinches_the_guide_to_360_pixels_and_GetWide_reads_180()
    {
        var script = Path.Combine(ScriptRun.RepositoryRoot(), "scripts", "guide-pinch.json");
        using var run = ScriptRun.FromFile(script);
        Assert.True(run.ExitCode == 0, run.Errors);
        var wides = run.ScriptLines.Where(l => l.StartsWith("inspect View_Swipe_Guide.GetWide", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["inspect View_Swipe_Guide.GetWide = 150", "inspect View_Swipe_Guide.GetWide = 180"], wides);

        // The screenshots show the red line 300 and then 360 pixels long, at the guide's height.
        Assert.Equal(300, RedRun(Path.Combine(run.OutDir, "guide-before.png"), 1290), 3f);
        Assert.Equal(360, RedRun(Path.Combine(run.OutDir, "guide-after.png"), 1290), 3f);
    }

    /// <summary>The length of the red line in a screenshot's row (top-left origin), end bars included.</summary>
    private static float RedRun(string png, int row)
    {
        using var bitmap = SKBitmap.Decode(png);
        var reds = Enumerable.Range(0, bitmap.Width).Where(x =>
        {
            var c = bitmap.GetPixel(x, row);
            return c.Red > 180 && c.Green < 90 && c.Blue < 90;
        }).ToArray();
        return reds.Length == 0 ? 0 : reds.Max() - reds.Min();
    }

    [Fact]
    public void With_the_sample_picture_the_guide_ends_can_be_set_on_3_cm_of_its_ruler_to_the_nearest_pixel()
    {
        using var stage = new CaptureStage(desktopSources: true);
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        Assert.Equal("L", stage.Page);
        var host = stage.App.Host;
        var guide = stage.App.Single<View_Swipe_Guide>();

        // The ruler's 0 and 3 cm marks on screen (origin bottom-left).
        var photo = ProfileLayout.PhotoScreenRect(host.Width, host.Height);
        var perPixel = photo.Width / SampleProfilePicture.Width;
        var zero = photo.X + SampleProfilePicture.RulerLeft * perPixel;
        var three = zero + 3 * SampleProfilePicture.PixelsPerCm * perPixel;
        var rulerTop = photo.YMax - 0.93f * SampleProfilePicture.Height * perPixel;

        // A person with a mouse moves whole pixels: the guide by its body, so its left end sits
        // on the 0 mark just above the ruler, then its right end by the grip, onto 3 cm.
        var rect = UiGeometry.ScreenRect(guide.Node);
        var grab = new Vector2(rect.Center.X, rect.Center.Y + 200); // anywhere off the grips drags the guide
        var move = new Vector2(MathF.Round(zero) - rect.X, MathF.Round(rulerTop + 6) - rect.Center.Y);
        Drag(host, grab, grab + move);
        rect = UiGeometry.ScreenRect(guide.Node);
        var grip = UiGeometry.ScreenRect(stage.App.Runtime.FindAll("EndGrip_R").Single()).Center;
        Drag(host, grip, grip + new Vector2(MathF.Round(three) - rect.XMax, 0));

        rect = UiGeometry.ScreenRect(guide.Node);
        Assert.InRange(MathF.Abs(rect.X - zero), 0, 0.5f);
        Assert.InRange(MathF.Abs(rect.XMax - three), 0, 0.5f);
        Assert.Equal((three - zero) / 2, guide.GetWide(), 0.5f);
    }

    /// <summary>A finger (the left button) from one screen point to another (origin bottom-left), in whole-pixel steps.</summary>
    private static void Drag(Yokogao.Platform.Hosting.HeadlessHost host, Vector2 from, Vector2 to)
    {
        host.Drag(new Vector2(from.X, host.Height - from.Y), new Vector2(to.X, host.Height - to.Y), 0.3);
        host.Step();
    }
}
