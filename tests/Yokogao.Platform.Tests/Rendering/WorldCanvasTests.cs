using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class WorldCanvasTests
{
    /// <summary>
    /// A 400 × 400 screen, one camera over all of it, 2 world units tall around the origin (200
    /// pixels a unit). A world canvas of 100 × 100 units, 0.01 world units a unit, on layer 8,
    /// holds a red 50 × 20 box at its centre, moved right by 25 units: world (0.25, 0), 50 × 20 units.
    /// </summary>
    private static (TestWorld World, Camera Camera, Image Box) Make(int cullingMask, bool renderOnce = false)
    {
        Camera camera = null!;
        Image box = null!;
        var world = new TestWorld(scene =>
        {
            var eye = scene.CreateNode("Eye");
            eye.LocalPosition = new Vector3(0, 0, -10);
            camera = eye.Add(new Camera { OrthographicSize = 1, BackgroundColor = SKColors.Transparent, CullingMask = cullingMask, Enabled = !renderOnce });
            var holder = scene.CreateNode("Holder");
            holder.Layer = 8;
            holder.LocalScale = new Vector3(0.01f, 0.01f, 1);
            var canvas = scene.CreateUiNode("WorldCanvas", holder);
            canvas.Layer = 8;
            canvas.Add(new Canvas { WorldSize = new Vector2(100, 100) });
            var node = scene.CreateUiNode("Box", canvas);
            node.Layer = 8;
            node.Layout!.SizeDelta = new Vector2(50, 20);
            node.Layout.AnchoredPosition = new Vector2(25, 0);
            box = node.Add(new Image { Color = SKColors.Red });
        }, 400, 400);
        world.Host.Step();
        return (world, camera, box);
    }

    [Fact]
    public void A_world_canvas_is_drawn_in_the_world_by_the_cameras_that_see_its_layer()
    {
        var (world, camera, _) = Make(1 << 8);
        using (world)
        {
            // World x 0.0–0.5, y −0.1–0.1: screen x 200–300, y 180–220.
            Assert.Equal(SKColors.Red, world.PixelAtScreen(new Vector2(250, 200)));
            Assert.Equal(SKColors.Red, world.PixelAtScreen(new Vector2(203, 183)));
            Assert.NotEqual(SKColors.Red, world.PixelAtScreen(new Vector2(197, 200)));
            Assert.NotEqual(SKColors.Red, world.PixelAtScreen(new Vector2(250, 224)));
            camera.CullingMask = ~(1 << 8);
            world.Host.Step();
            Assert.NotEqual(SKColors.Red, world.PixelAtScreen(new Vector2(250, 200)));
        }
    }

    [Fact]
    public void A_render_once_camera_draws_the_world_canvas_into_the_frame_buffer_it_reads_from()
    {
        var (world, camera, _) = Make(1 << 8, renderOnce: true);
        using (world)
        {
            // Nothing on the screen: the only camera is off, and a world canvas is not an overlay.
            Assert.NotEqual(SKColors.Red, world.PixelAtScreen(new Vector2(250, 200)));
            camera.Render();
            using var frame = SKBitmap.FromImage(world.Runtime.LastRendering());
            Assert.Equal(SKColors.Red, frame.GetPixel(250, 200));
            Assert.Equal(0, frame.GetPixel(100, 100).Alpha);
        }
    }
}
