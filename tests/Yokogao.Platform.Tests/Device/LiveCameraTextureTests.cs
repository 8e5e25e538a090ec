/*
 * Checks the texture that shows live camera pictures: how frames cross from the camera's thread to
 * the frame thread, how a frame is shared as a still, and which source serves when there is no
 * webcam. `ThreadCamera` stands in for a device and is installed through the `CameraSources`
 * override before `Play`. A delivered frame becomes visible only at the next host step, so the
 * tests send, step and then look.
 */
using SkiaSharp;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Device;

public sealed class LiveCameraTextureTests
{
    /// <summary>A camera whose frames come from a thread of its own, as a webcam's do.</summary>
    private sealed class ThreadCamera : ICameraSource
    {
        /// <summary>
        /// Null before `Start` and after `Stop`; a frame sent then goes nowhere.
        /// </summary>
        public Action<SKBitmap>? Deliver;

        public string Description => "thread camera";

        public bool VerticallyMirrored => true;

        public void Start(int requestedFps, Action<SKBitmap> onFrame)
        {
            RequestedFps = requestedFps;
            Deliver = onFrame;
        }

        public int RequestedFps { get; private set; }

        public void Stop() => Deliver = null;

        public void Dispose() { }

        public void SendFromAnotherThread(int width, int height) => SendFromAnotherThread(new SKBitmap(width, height));

        /// <summary>
        /// Runs the callback on a pool thread and waits for it to return, so the frame has been
        /// handed over before the test goes on.
        /// </summary>
        public void SendFromAnotherThread(SKBitmap frame) => Task.Run(() => Deliver?.Invoke(frame)).Wait();
    }

    [Fact]
    public void Frames_from_another_thread_arrive_on_the_next_frame_and_a_pause_keeps_the_last()
    {
        RawImage? view = null;
        using var world = new TestWorld(scene => view = UiKit.Box(UiKit.Canvas(scene), "View", 0, 0, 300, 300).Add(new RawImage()));
        var camera = new ThreadCamera();
        world.Runtime.Services.CameraSources.Override = () => camera;
        using var live = new LiveCameraTexture(world.Runtime);
        world.Host.Step();
        view!.Texture = live;

        // Until a first frame is taken, the texture reports a 16 × 16 size of its own, so layout
        // and drawing have something to work with.
        Assert.Equal((16, 16), (live.Width, live.Height));
        live.Play();
        Assert.Equal(30, camera.RequestedFps);
        Assert.True(live.VideoVerticallyMirrored);

        // Drawing once clears the need to draw, so a later true from `NeedsDraw` can be put down
        // to the new camera frame.
        using (var surface = SKSurface.Create(new SKImageInfo(750, 1334)))
            world.Runtime.Render(surface.Canvas, 750, 1334);
        Assert.False(world.Runtime.NeedsDraw(750, 1334));
        camera.SendFromAnotherThread(640, 360);
        camera.SendFromAnotherThread(320, 180);
        // Both frames have been delivered, but the size must not change in the middle of a frame;
        // the step below makes the switch.
        Assert.Equal(16, live.Width);
        world.Host.Step();
        // Only the newest waiting frame is taken.
        Assert.Equal((320, 180), (live.Width, live.Height));
        // The 640 × 360 frame was replaced before the step and is not counted: this counts frames
        // taken, not frames sent.
        Assert.Equal(1, live.FrameCount);
        // A new picture is a reason to draw the window again.
        Assert.True(world.Runtime.NeedsDraw(750, 1334));

        live.Pause();
        Assert.False(live.IsPlaying);
        // Sent after the pause, this must not show, whether or not the source still delivers it.
        camera.SendFromAnotherThread(100, 100);
        world.Host.Step();
        Assert.Equal(320, live.Width);
    }

    [Fact]
    public void A_shared_frame_holds_the_frames_pixels_once_and_keeps_them_when_the_camera_moves_on()
    {
        using var world = new TestWorld(_ => { });
        var camera = new ThreadCamera();
        world.Runtime.Services.CameraSources.Override = () => camera;
        using var live = new LiveCameraTexture(world.Runtime);
        live.Play();
        // Playing is not enough: there is nothing to share until a step has taken a frame.
        Assert.Null(live.ShareFrame());

        // RGBA and opaque is a format that can be shared without conversion; the next test shows
        // another format being refused.
        var red = new SKBitmap(new SKImageInfo(64, 48, SKColorType.Rgba8888, SKAlphaType.Opaque));
        red.Erase(SKColors.Red);
        camera.SendFromAnotherThread(red);
        world.Host.Step();
        using var shot = live.ShareFrame()!;
        Assert.Equal((64, 48), (shot.Width, shot.Height));
        // The very pixels the camera's picture shows, not a copy of them.
        using (var shown = live.Image!.PeekPixels())
        using (var shared = shot.Image!.PeekPixels())
            Assert.Equal(shown.GetPixels(), shared.GetPixels());

        // The camera's next frame lets its old one go; the shot still has it.
        var blue = new SKBitmap(new SKImageInfo(64, 48, SKColorType.Rgba8888, SKAlphaType.Opaque));
        blue.Erase(SKColors.Blue);
        camera.SendFromAnotherThread(blue);
        world.Host.Step();
        Assert.Equal(2, live.FrameCount);
        // Forces finalizers to run, so pixels that nothing holds any longer would be freed before
        // the shot is read. Reading red afterwards shows that the shot keeps its own hold on them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(SKColors.Red, shot.GetPixel(10, 10));
        // Written, the shot moves onto pixels of its own and the camera's stay as they are.
        shot.SetPixel(10, 10, SKColors.Lime);
        Assert.Equal(SKColors.Lime, shot.GetPixel(10, 10));
        // The neighbouring pixel is still red, so the move to own pixels carried the old content
        // along.
        Assert.Equal(SKColors.Red, shot.GetPixel(11, 10));
        // The live picture is the blue frame by now, and the write to the shot must not show in
        // it.
        using (var shown = live.Image!.PeekPixels())
            Assert.Equal(SKColors.Blue, shown.GetPixelColor(10, 10));
    }

    [Fact]
    public void A_frame_in_another_pixel_format_is_not_shared()
    {
        using var world = new TestWorld(_ => { });
        var camera = new ThreadCamera();
        world.Runtime.Services.CameraSources.Override = () => camera;
        using var live = new LiveCameraTexture(world.Runtime);
        live.Play();
        camera.SendFromAnotherThread(32, 32); // the platform's default: BGRA, premultiplied
        world.Host.Step();
        // Confirms that the frame was taken, so the null below comes from its format and not from
        // a missing picture.
        Assert.Equal(32, live.Width);
        Assert.Null(live.ShareFrame());
    }

    [Fact]
    public void Without_a_photo_or_a_webcam_the_sample_picture_serves_turned_into_the_camera_convention()
    {
        using var world = new TestWorld(_ => { });
        var sources = world.Runtime.Services.CameraSources;
        sources.Webcam = () => null;
        // The aspect equals that of the sample, 200 / 400 = 0.5, so the picture keeps its full
        // size and only its sides change places.
        sources.UprightAspect = 0.5f;
        sources.SamplePicture = () => new SKBitmap(200, 400);
        using var live = new LiveCameraTexture(world.Runtime);
        live.Play();
        world.Host.Step();
        Assert.Equal("sample picture", live.SourceDescription);
        // A quarter turn makes the upright 200 × 400 picture 400 × 200, lying on its side as the
        // camera convention has it.
        Assert.Equal((400, 200), (live.Width, live.Height));
        Assert.True(sources.Available(null));
    }
}
