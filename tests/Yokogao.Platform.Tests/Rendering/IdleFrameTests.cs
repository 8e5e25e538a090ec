/*
 * Checks that a host set to render every frame, but to skip unchanged ones, draws once per visible
 * change and otherwise not at all. One scene holds interface graphics, a texture, a camera and a
 * mesh, so that changes of different kinds reach the same frame counter. After the first frames
 * settle, FramesDrawn serves as the baseline that each change moves up by one.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class IdleFrameTests
{
    [Fact]
    public void A_host_drawing_as_the_window_does_skips_frames_that_change_nothing_and_draws_each_change()
    {
        Text? label = null;
        Image? box = null;
        RawImage? picture = null;
        Texture2D? texture = null;
        MeshRenderer? mesh = null;
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            box = UiKit.ColourBox(canvas, "Box", 100, 100, 200, 200, SKColors.Gray);
            label = UiKit.Box(canvas, "Label", 100, 400, 400, 60).Add(new Text { Content = "待機中" });
            texture = new Texture2D(4, 4);
            picture = UiKit.Box(canvas, "Picture", 100, 600, 100, 100).Add(new RawImage { Texture = texture });
            scene.CreateNode("Eye").Add(new Camera());
            mesh = Pictures.TexturedQuad(scene, "Quad", Vector3.Zero, Pictures.Quadrants());
        });
        world.Host.RenderEveryFrame = true;
        world.Host.SkipUnchangedFrames = true;
        world.Host.Step(3);
        var drawn = world.Host.FramesDrawn;

        world.Host.Step(30);
        Assert.Equal(drawn, world.Host.FramesDrawn);

        // Each kind of change draws exactly one frame, then the host is idle again.
        var changes = new (string What, Action Change)[]
        {
            ("colour", () => box!.Color = SKColors.Red),
            ("text", () => label!.Content = "撮影中"),
            ("position", () => box!.Node.Layout!.AnchoredPosition += new Vector2(0, 1)),
            ("shown", () => box!.Node.SetActive(false)),
            ("texture pixels", () => texture!.SetPixel(0, 0, SKColors.Blue)),
            ("mesh vertex moved in place", () =>
            {
                mesh!.Mesh!.Vertices[0] += new Vector3(0.1f, 0, 0);
                // Writing into the vertex array in place goes through no setter, so MarkChanged
                // has to announce it.
                mesh.Mesh.MarkChanged();
            }),
            ("component disabled", () => picture!.Enabled = false),
            ("screen size", () => world.Host.Resize(700, 1334)),
        };
        // The order matters, as changes add up: the box is altered before it is hidden, and the
        // texture's pixels before the picture showing it is disabled.
        foreach (var (what, change) in changes)
        {
            change();
            // Five steps, not one, so that a change which keeps causing redraws fails as surely as
            // one that causes none.
            world.Host.Step(5);
            Assert.True(world.Host.FramesDrawn == drawn + 1, $"{what}: {world.Host.FramesDrawn - drawn} frames drawn");
            drawn = world.Host.FramesDrawn;
        }
    }
}
