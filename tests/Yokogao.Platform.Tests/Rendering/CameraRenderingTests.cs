/*
 * Checks where cameras put meshes and lines, by comparing single pixels of a headless 400 × 400
 * world with expected colours. Most tests build a scene in a callback, step the host so that a
 * frame has run, then read the screen, a render texture or a copied rectangle. Coordinates are y
 * up throughout, so a larger y is higher in the picture. The shared fixture supplies one camera
 * and one quad; tests that need other cameras build their own world. Enabled cameras draw as part
 * of the screen, while the disabled ones draw only through an explicit Render call.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Tests.Harness;
using static Yokogao.Platform.Tests.Harness.Pictures;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class CameraRenderingTests
{
    /// <summary>
    /// Differs from black, which the tests expect where no camera has drawn, so a cleared area and
    /// an untouched one can be told apart.
    /// </summary>
    private static readonly SKColor Background = new(0x40, 0x40, 0x40);

    /// <summary>
    /// A 400 × 400 screen. The camera shows the screen strip x 100–400, y 200–300 (300 × 100 pixels),
    /// 2 world units tall around (0.5, 0): 50 pixels a unit. A unit quad of the quadrant texture
    /// sits at (1, 0.2), so its centre is at screen pixel (275, 260).
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(int quadLayer = 0, int cullingMask = ~0, bool cameraEnabled = true)
        {
            // The scene callback assigns Camera and Quad, which is why both can start as null! and
            // still be used once the constructor has finished.
            World = new TestWorld(scene =>
            {
                var eye = scene.CreateNode("Eye");
                eye.LocalPosition = new Vector3(0.5f, 0, -10);
                Camera = eye.Add(new Camera
                {
                    OrthographicSize = 1,
                    Viewport = new(0.25f, 0.5f, 0.75f, 0.25f),
                    BackgroundColor = Background,
                    CullingMask = cullingMask,
                    Enabled = cameraEnabled,
                });
                Quad = TexturedQuad(scene, "Quad", new Vector3(1, 0.2f, 0), Quadrants());
                Quad.Node.Layer = quadLayer;
            }, 400, 400);
            World.Host.Step();
        }

        public TestWorld World { get; }
        public Camera Camera { get; private set; } = null!;
        public MeshRenderer Quad { get; private set; } = null!;

        /// <summary>
        /// Goes through the camera's own mapping, so a wrong WorldToScreenPoint would move every
        /// sample taken here; the first test pins that mapping to fixed numbers.
        /// </summary>
        public SKColor At(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return World.PixelAtScreen(new Vector2(p.X, p.Y));
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void World_to_screen_follows_the_viewport_and_orthographic_size()
    {
        using var f = new Fixture();

        // The viewport's centre is pixel (250, 250) and shows world (0.5, 0). The point lies 0.5
        // right and 0.2 up, at 50 pixels a unit: 250 + 25 = 275 and 250 + 10 = 260. The third
        // value is the distance from the camera's z of -10 to 0.
        Assert.Equal(new Vector3(275, 260, 10), f.Camera.WorldToScreenPoint(new Vector3(1, 0.2f, 0)));
        // The viewport is 300 / 50 = 6 units wide, so 3 units either side of the camera reach its
        // corners.
        Assert.Equal(new Vector3(100, 200, 10), f.Camera.WorldToScreenPoint(new Vector3(0.5f - 3, -1, 0)));
        Assert.Equal(new Vector3(400, 300, 10), f.Camera.WorldToScreenPoint(new Vector3(0.5f + 3, 1, 0)));
        var back = f.Camera.ScreenToWorldPoint(new Vector3(275, 260, 10));
        Assert.True(Vector3.Distance(new Vector3(1, 0.2f, 0), back) < 1e-4f, back.ToString());
        var viewport = f.Camera.WorldToViewportPoint(new Vector3(1, 0.2f, 0));
        // Viewport coordinates run from 0 to 1 inside the camera's own rectangle: 0.5 of 6 units
        // right of the middle, and 0.2 of 2 units above it, which gives 0.6. The depth stays in
        // world units.
        Assert.True(Vector3.Distance(new Vector3(0.5f + 0.5f / 6, 0.6f, 10), viewport) < 1e-5f, viewport.ToString());
    }

    [Fact]
    public void A_textured_quad_is_drawn_where_the_camera_says_and_the_right_way_up()
    {
        using var f = new Fixture();

        // The quad covers x 0.5 to 1.5 and y -0.3 to 0.7, so an offset of 0.25 from its centre
        // lands in the middle of each quadrant, well away from blended edges.
        AssertColour(TopLeft, f.At(new Vector3(0.75f, 0.45f, 0)), "top-left");
        AssertColour(TopRight, f.At(new Vector3(1.25f, 0.45f, 0)), "top-right");
        AssertColour(BottomLeft, f.At(new Vector3(0.75f, -0.05f, 0)), "bottom-left");
        AssertColour(BottomRight, f.At(new Vector3(1.25f, -0.05f, 0)), "bottom-right");
        // Just past the quad's edges: the camera's background; outside the viewport: nothing drawn.
        AssertColour(Background, f.At(new Vector3(0.45f, 0.2f, 0)), "left of the quad");
        AssertColour(Background, f.At(new Vector3(1, 0.75f, 0)), "above the quad");
        AssertColour(Background, f.World.PixelAtScreen(new Vector2(102, 202)), "viewport corner");
        AssertColour(SKColors.Black, f.World.PixelAtScreen(new Vector2(98, 250)), "left of the viewport");
        AssertColour(SKColors.Black, f.World.PixelAtScreen(new Vector2(275, 302)), "above the viewport");
    }

    [Fact]
    public void The_quad_follows_its_object_transform()
    {
        using var f = new Fixture();
        // No Step follows these changes, so the pixels read below must already reflect the new
        // transform. The top-left quadrant's centre, at (-0.25, 0.25) from the middle, turns to
        // (0.25, -0.25), which is world (-0.75, -0.25).
        f.Quad.Node.LocalPosition = new Vector3(-1, 0, 0);
        f.Quad.Node.LocalAngleZ = 180;

        // Turned half round: the top-left quadrant is now at the bottom-right.
        AssertColour(TopLeft, f.At(new Vector3(-0.75f, -0.25f, 0)), "turned top-left");
        AssertColour(BottomRight, f.At(new Vector3(-1.25f, 0.25f, 0)), "turned bottom-right");
        AssertColour(Background, f.At(new Vector3(1, 0.2f, 0)), "where it was");
    }

    /// <summary>
    /// A layer is drawn when its bit is set in the mask: layer 3 needs 1 &lt;&lt; 3. The row with
    /// layer 31 uses the sign bit, so the mask is a negative number and must still match. A culled
    /// quad leaves the background colour, not black, because the camera still clears its viewport.
    /// </summary>
    [Theory]
    [InlineData(0, ~0, true, true)]
    [InlineData(3, ~0, true, true)]
    [InlineData(3, 1 << 3, true, true)]
    [InlineData(3, ~(1 << 3), true, false)]
    [InlineData(0, 1 << 3, true, false)]
    [InlineData(31, 1 << 31, true, true)]
    public void The_culling_mask_picks_the_layers_a_camera_draws(int layer, int mask, bool enabled, bool drawn)
    {
        using var f = new Fixture(layer, mask, enabled);

        AssertColour(drawn ? TopLeft : Background, f.At(new Vector3(0.75f, 0.45f, 0)), $"layer {layer}, mask {mask:X}");
    }

    [Fact]
    public void A_disabled_camera_draws_nothing_on_the_screen()
    {
        using var f = new Fixture(cameraEnabled: false);

        // Black rather than the background colour shows that the disabled camera did not even
        // clear.
        AssertColour(SKColors.Black, f.World.PixelAtScreen(new Vector2(275, 260)), "quad centre");
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_a_clearing_camera_covers_the_ones_before()
    {
        Camera? front = null;
        using var world = new TestWorld(scene =>
        {
            // Front is created first but has the higher depth, so creation order alone would give
            // the wrong picture. Its mask leaves out the quad, so it contributes only its purple
            // clear, over the left half (x 0 to 200).
            front = scene.CreateNode("Front").Add(new Camera { Depth = 1, BackgroundColor = SKColors.Purple, CullingMask = 1 << 5, Viewport = new(0, 0, 0.5f, 1) });
            scene.CreateNode("Back").Add(new Camera { Depth = 0, BackgroundColor = Background });
            TexturedQuad(scene, "Quad", Vector3.Zero, Quadrants(), size: 20);
        }, 400, 400);
        world.Host.Step();

        AssertColour(SKColors.Purple, world.PixelAtScreen(new Vector2(100, 300)), "front camera's half");
        AssertColour(TopRight, world.PixelAtScreen(new Vector2(300, 300)), "back camera's half");

        // Without its clear the front camera adds no pixels, so the quad drawn by the back camera
        // shows in the left half.
        front!.Clear = CameraClear.Nothing;
        AssertColour(TopLeft, world.PixelAtScreen(new Vector2(100, 300)), "front camera drawing nothing over the back");
    }

    [Fact]
    public void A_line_is_drawn_with_its_width_in_world_units()
    {
        using var world = new TestWorld(scene =>
        {
            scene.CreateNode("Eye").Add(new Camera { OrthographicSize = 2, BackgroundColor = Background });
            // 100 pixels a unit: a line 0.2 wide is 20 pixels thick.
            scene.CreateNode("Line").Add(new LineRenderer { Positions = [new(-1, 0.5f, 0), new(1, 0.5f, 0)], Width = 0.2f, Color = SKColors.Orange });
        }, 400, 400);
        world.Host.Step();

        // World y 0.5 is pixel 200 + 50 = 250 and half the width is 10 pixels, so the stroke
        // covers 240 to 260: 258 is inside and 262 outside. It ends at x 300.
        AssertColour(SKColors.Orange, world.PixelAtScreen(new Vector2(200, 250 + 8)), "inside the stroke");
        AssertColour(Background, world.PixelAtScreen(new Vector2(200, 250 + 12)), "past the stroke");
        AssertColour(Background, world.PixelAtScreen(new Vector2(310, 250)), "past its end");
    }

    [Fact]
    public void A_camera_with_a_target_texture_renders_into_it_only_when_told_and_not_on_the_screen()
    {
        RenderTexture target = new(64, 32);
        Camera? camera = null;
        using var world = new TestWorld(scene =>
        {
            // 2 units tall, 4 wide over 64 × 32 pixels: 16 pixels a unit, the quad 16 × 16 in the middle.
            camera = scene.CreateNode("Eye").Add(new Camera { OrthographicSize = 1, BackgroundColor = Background, TargetTexture = target, Enabled = false });
            TexturedQuad(scene, "Quad", Vector3.Zero, Quadrants());
        }, 400, 400);
        world.Host.Step();
        // The frame already stepped must leave the target transparent, since its camera is
        // disabled and has not been told to render.
        Assert.Equal(0, Texture2D.FromImage(target.Image!).GetPixel(32, 16).Alpha);

        camera!.Render();
        var rendered = Texture2D.FromImage(target.Image!);

        // The quad covers x 24 to 40 and y 8 to 24 around the centre (32, 16), so an offset of 4
        // pixels falls in the middle of a quadrant.
        AssertColour(TopLeft, rendered.GetPixel(28, 20), "top-left");
        AssertColour(TopRight, rendered.GetPixel(36, 20), "top-right");
        AssertColour(BottomLeft, rendered.GetPixel(28, 12), "bottom-left");
        AssertColour(BottomRight, rendered.GetPixel(36, 12), "bottom-right");
        AssertColour(Background, rendered.GetPixel(2, 2), "background");
        // With a target set, screen points are measured in the target's pixels: the middle of 64 ×
        // 32, not of the 400 × 400 screen.
        Assert.Equal(new Vector3(32, 16, 0), camera.WorldToScreenPoint(Vector3.Zero));
        AssertColour(SKColors.Black, world.Host.PixelAt(200, 200), "screen");

        // A rectangle of the rendering (y up), as the photo capture reads it.
        var part = new Texture2D(16, 16);
        // The rectangle starts at (24, 8) and is exactly the quad, so the copy's corners are the
        // quadrants' outer corners.
        part.CopyFrom(target.Image!, 24, 8, 16, 16);
        AssertColour(TopLeft, part.GetPixel(2, 13), "copied top-left");
        AssertColour(BottomRight, part.GetPixel(13, 2), "copied bottom-right");
        target.Dispose();
    }

    [Fact]
    public void A_camera_rendering_once_without_a_target_is_read_back_with_its_transparent_clear()
    {
        // As a saved layer is made: render once into the frame buffer, read a rectangle, encode.
        using var f = new Fixture();
        f.Camera.Enabled = false;
        f.Camera.BackgroundColor = SKColors.Transparent;
        // Taken after the camera is disabled but before Render, so the comparison at the end
        // isolates what Render does to the window.
        var onScreenBefore = f.World.PixelAtScreen(new Vector2(275, 260));

        f.Camera.Render();
        var layer = new Texture2D(300, 100);
        // The rectangle is the camera's viewport, so a screen pixel becomes a texture pixel by
        // subtracting (100, 200).
        layer.ReadPixels(f.World.Runtime, 100, 200, 300, 100);

        // The quad's centre (screen 275, 260) is texture pixel (175, 60); its top-right quadrant is green.
        AssertColour(TopRight, layer.GetPixel(185, 70), "quad in the read layer");
        // Pixel (5, 5) lies outside the quad, so it keeps the clear's zero alpha, which the PNG
        // must also carry.
        Assert.Equal(0, layer.GetPixel(5, 5).Alpha);
        var decoded = Texture2D.Decode(layer.EncodeToPng())!;
        Assert.Equal(0, decoded.GetPixel(5, 5).Alpha);
        AssertColour(TopRight, decoded.GetPixel(185, 70), "quad after PNG");
        // The window's own picture is not touched by a render-once.
        Assert.Equal(onScreenBefore, f.World.PixelAtScreen(new Vector2(275, 260)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_render_once_read_in_the_same_or_a_later_frame_gives_the_same_pixels_whether_or_not_the_host_draws_each_frame(int framesLater)
    {
        // One host draws every frame, as the window does; the other only when read.
        byte[] Read(bool drawsEveryFrame)
        {
            using var f = new Fixture();
            f.World.Host.RenderEveryFrame = drawsEveryFrame;
            var photo = f.World.Runtime.Scenes[0].CreateNode("PhotoEye");
            photo.LocalPosition = new Vector3(1, 0.2f, -10);
            // A second camera that shows the quad large, rendered once as a saved photo is.
            var once = photo.Add(new Camera { OrthographicSize = 0.25f, BackgroundColor = SKColors.Navy, Enabled = false });
            f.World.Host.Step();
            once.Render();
            // Moved after Render, so a host that put off the drawing until the read could show the
            // quad in its new place. At 400 / 0.5 = 800 pixels a unit, the move of 0.3 is 240
            // pixels, enough to change the rectangle read.
            f.Quad.Node.LocalPosition += new Vector3(0.3f, 0, 0);
            f.World.Host.Step(framesLater);
            var read = new Texture2D(200, 200);
            read.ReadPixels(f.World.Runtime, 100, 100, 200, 200);
            return read.EncodeToPng();
        }

        // PNG is lossless, so equal bytes mean equal pixels, and a single differing pixel fails
        // the test.
        Assert.Equal(Read(drawsEveryFrame: true), Read(drawsEveryFrame: false));
    }
}
