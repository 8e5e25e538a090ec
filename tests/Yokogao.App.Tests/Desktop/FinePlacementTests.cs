/*
 * Checks fine placement in two units: pixels of the screen for drags, and pixels of the photo for
 * keys and the magnifier. ToLandmarks takes a still of known size and stops at the guide page;
 * tests of the landmarks press GuideDoneButton to go one page further. Drags are made by repeating
 * FingerDown for the same finger at a new place with a frame between, and FingerUp ends them.
 * Point_Mover.FineStep gives the screen length of one photo pixel, so the expected key steps
 * follow the layout.
 */
using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.App.Tests.Capture;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Desktop;

/// <summary>Placing landmarks and the guide's ends finely: a pixel of the photo a key, a drag from its first pixel, the magnifier.</summary>
public sealed class FinePlacementTests
{
    /// <summary>
    /// The 1280 by 720 still fixes the photo's size, which the checks of the magnifier's lens and
    /// of the fine step count on.
    /// </summary>
    private static CaptureStage ToLandmarks(int width, int height)
    {
        var stage = new CaptureStage(camera: () => CaptureStage.Still(1280, 720), width: width, height: height);
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        return stage;
    }

    /// <summary>
    /// Node positions have y up from the bottom, while the host's finger has y down from the top.
    /// At height 960, a node at y 300 is touched at y 660.
    /// </summary>
    private static Vector2 HostPoint(TestApp app, Vector2 screen) => new(screen.X, app.Host.Height - screen.Y);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_handle_follows_a_drag_from_its_first_pixel_and_the_magnifier_shows_the_photo_there(int width, int height)
    {
        using var stage = ToLandmarks(width, height);
        stage.Press("GuideDoneButton");
        stage.Settle();
        var app = stage.App;
        var handle = app.Runtime.FindAll("Wire_Frame_STO").Single();
        var start = new Vector2(handle.WorldPosition.X, handle.WorldPosition.Y);
        var at = HostPoint(app, start);
        var magnifier = app.Single<Magnifier>();

        app.Host.FingerDown(0, at.X, at.Y);
        app.Host.Step();
        // A move of only two pixels. A drag that waited for a threshold before starting would
        // leave the handle where it was.
        app.Host.FingerDown(0, at.X + 2, at.Y);
        app.Host.Step();
        Assert.Equal(start.X + 2, handle.WorldPosition.X, 0.01f);
        Assert.True(magnifier.frame!.ActiveInHierarchy);
        Assert.Equal(start.X + 2, magnifier.Target!.Value.X, 0.01f);
        // The lens shows two dozen of the photo's pixels, each as a square.
        Assert.Equal(Magnifier.PixelsAcross / 720f, Math.Abs(magnifier.lens!.UvRect.Height), 1e-4f);
        Assert.True(magnifier.lens.Pixelated);
        var lens = UiGeometry.ScreenRect(magnifier.frame);
        Assert.False(lens.Contains(magnifier.Target.Value), "the lens covers the point it shows");
        app.Host.SaveScreenshot($"/tmp/yokogao-magnifier-{width}.png");
        app.Host.FingerUp(0);
        app.Host.Step();
        Assert.False(magnifier.frame.ActiveInHierarchy);
    }

    [Fact]
    public void The_magnifier_follows_an_end_of_the_guide_while_its_grip_is_dragged()
    {
        using var stage = ToLandmarks(540, 960);
        var app = stage.App;
        var guide = app.Single<View_Swipe_Guide>();
        var magnifier = app.Single<Magnifier>();
        var grip = app.Runtime.FindAll("EndGrip_R").Single();
        var at = HostPoint(app, UiGeometry.ScreenRect(grip).Center);
        var wide = guide.GetWide();

        app.Host.FingerDown(0, at.X, at.Y);
        app.Host.Step();
        // Moves the grip six pixels, one a frame, so that the guide and the magnifier follow a
        // real drag and not one jump.
        for (var dx = 1; dx <= 6; dx++)
        {
            app.Host.FingerDown(0, at.X + dx, at.Y);
            app.Host.Step();
        }
        Assert.True(magnifier.frame!.ActiveInHierarchy);
        Assert.Equal(guide.EndOnScreen(1), magnifier.Target);
        // GetWide is half the guide's length. With one end six pixels further out and the other
        // left in place, it grows by 3.
        Assert.Equal(wide + 3, guide.GetWide(), 0.01f);
        app.Host.FingerUp(0);
        app.Host.Step();
        Assert.False(magnifier.frame.ActiveInHierarchy);
        // The keys now move the end the grip moved.
        Assert.Equal(1, guide.KeyEnd);
    }

    [Fact]
    public void Alt_or_shift_with_an_arrow_moves_a_landmark_one_pixel_of_the_photo()
    {
        using var stage = ToLandmarks(540, 960);
        stage.Press("GuideDoneButton");
        stage.Settle();
        var app = stage.App;
        var mover = app.Single<Point_Mover>();
        var pixel = mover.FineStep;
        // 1280 photo pixels across the photo area's long side.
        Assert.InRange(pixel, 0.2f, 1f);
        // The keys act on the selected landmark, the one at num, so its node is the one to watch.
        var handle = mover.drug_2Ds[mover.num].Node;
        var start = handle.WorldPosition;
        void Key(HostKey key, bool shift = false, bool alt = false)
        {
            app.Host.PressKey(key, shift: shift, alt: alt);
            app.Host.Step();
        }
        Key(HostKey.Right, alt: true);
        Key(HostKey.Right, shift: true);
        Key(HostKey.Up, alt: true);
        // Alt and Shift each moved it one photo pixel to the right, which makes two. Up adds to Y,
        // because world positions have y up.
        Assert.Equal(start.X + 2 * pixel, handle.WorldPosition.X, 1e-3f);
        Assert.Equal(start.Y + pixel, handle.WorldPosition.Y, 1e-3f);

        // The fine mode: the arrows (on the screen and the keys) step one pixel of the photo too.
        stage.Press("FineStepButton");
        Key(HostKey.Left);
        // One plain arrow in fine mode takes back one of the two photo pixels: 2 - 1 = 1.
        Assert.Equal(start.X + pixel, handle.WorldPosition.X, 1e-3f);
        stage.Press("FineStepButton");
        Key(HostKey.Left);
        // With fine mode off again, a plain arrow moves 5 screen pixels, so the handle ends at one
        // photo pixel less 5.
        Assert.Equal(start.X + pixel - 5, handle.WorldPosition.X, 1e-3f);
    }

    [Fact]
    public void An_end_of_the_guide_moves_a_pixel_of_the_photo_a_key_and_the_scale_keeps_the_fraction()
    {
        using var stage = ToLandmarks(540, 960);
        var app = stage.App;
        var guide = app.Single<View_Swipe_Guide>();
        var wide = guide.GetWide();
        var pixel = app.Single<Point_Mover>().FineStep;
        app.Host.PressKey(HostKey.Right, shift: true);
        app.Host.Step();
        // The right end went one photo pixel out: half of it is the half width's growth, a fraction of a screen pixel.
        Assert.Equal(wide + pixel / 2, guide.GetWide(), 1e-3f);
        // Twice the half width is the full length, and it must not be a whole number. Rounding to
        // screen pixels would lose the fraction, and with it the precision of the scale.
        Assert.NotEqual(MathF.Round(guide.GetWide() * 2), guide.GetWide() * 2);
        // Alt does the same as Shift here. Moving the end back by one photo pixel has to restore
        // the first width.
        app.Host.PressKey(HostKey.Left, alt: true);
        app.Host.Step();
        Assert.Equal(wide, guide.GetWide(), 1e-3f);
    }
}
