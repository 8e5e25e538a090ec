/*
 * Builds one scene with a textured quad, a textured grid mesh and a canvas of card, texts and
 * faded group, then applies a list of small changes to it. After each change the host steps once,
 * and its screenshot is compared byte for byte with a snapshot taken from the runtime. The changes
 * act on the same live objects and add up: each starts from the state the earlier ones left, so
 * their order is part of what is tested.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Rendering;

/// <summary>
/// The headless host draws only what changed onto the pixels it kept; after every kind of change
/// its picture must be exactly that of a whole frame.
/// </summary>
public sealed class ChangedPixelsTests
{
    [Fact]
    public void Each_kind_of_change_leaves_the_picture_of_a_whole_frame()
    {
        // Set inside the scene callback and captured by the change lambdas further down; the
        // compiler cannot follow that, hence the null starts and the later "!" operators.
        Text? overflow = null;
        Text? field = null;
        Image? card = null;
        Image? chip = null;
        Image? sprite = null;
        GroupAlpha? fade = null;
        MeshRenderer? quad = null;
        Mesh? grid = null;
        using var world = new TestWorld(scene =>
        {
            scene.CreateNode("Eye").Add(new Camera { OrthographicSize = 2 });
            quad = Pictures.TexturedQuad(scene, "Quad", Vector3.Zero, Pictures.Quadrants(), size: 1);
            // A textured mesh that is not one upright quad: sampled along its rows, never cut in two.
            grid = new Mesh
            {
                Vertices = [new(-1, -1, 0), new(1, -1.2f, 0), new(-0.8f, 1, 0), new(1, 1, 0)],
                Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
                Triangles = [0, 1, 2, 2, 1, 3],
            };
            var gridNode = scene.CreateNode("Grid");
            gridNode.LocalPosition = new Vector3(0.2f, 0.1f, -0.1f);
            gridNode.Add(new MeshRenderer { Mesh = grid, Material = new Material { MainTexture = Pictures.Quadrants() }, SortingOrder = 1 });

            var canvas = UiKit.Canvas(scene);
            card = UiKit.ColourBox(canvas, "Card", 80, 900, 500, 300, SKColors.White.WithAlpha(0xE0));
            card.CornerRadius = 40;
            card.OutlineWidth = 3;
            card.OutlineColor = SKColors.Gray;
            chip = UiKit.ColourBox(card.Node, "Chip", 2, 2, 120, 60, SKColors.Teal);
            field = UiKit.Box(canvas, "Field", 100, 1400, 400, 60).Add(new Text { Content = "", Color = SKColors.White, Alignment = TextAlign.MiddleLeft });
            // With wrapping off, the thirteen characters run out of a box 60 wide. The pixels to
            // redraw therefore reach past the layout box, and clearing the box alone would leave
            // old glyphs behind once the text gets shorter.
            overflow = UiKit.Box(canvas, "Overflow", 100, 1250, 60, 50).Add(new Text
            {
                Content = "はみ出す長い見出しの文字列", Wrap = false, Alignment = TextAlign.MiddleLeft, Color = SKColors.White,
            });
            var group = UiKit.Box(canvas, "Group", 300, 100, 300, 200);
            fade = group.Add(new GroupAlpha { Alpha = 0.6f });
            sprite = UiKit.Box(group, "Sprite", 20, 20, 120, 120).Add(new Image
            {
                Sprite = Sprite.Draw(64, 64, c => c.Clear(SKColors.Orange)),
            });
        });
        world.Host.RenderEveryFrame = true;
        // Gives the host a settled picture before the first entry, so that even "nothing" is
        // compared against kept pixels.
        world.Host.Step(2);

        // Building the array runs none of the changes; each delegate runs when the loop reaches
        // it.
        var changes = new (string What, Action Change)[]
        {
            ("nothing", () => { }),
            ("a box moved across a rounded card's edge", () => chip!.Node.Layout!.AnchoredPosition += new Vector2(-7, -5)),
            ("overflowing text shortened", () => overflow!.Content = "短い"),
            ("overflowing text lengthened", () => overflow!.Content = "もう一度はみ出す長い見出し"),
            ("a group's alpha", () => fade!.Alpha = 0.3f),
            ("a sprite moved in its group", () => sprite!.Node.Layout!.AnchoredPosition += new Vector2(3, 1)),
            ("a deformed mesh's vertex", () =>
            {
                // Writing one element goes into the vertex storage and not through a property of
                // the mesh, so MarkChanged has to announce the edit.
                grid!.Vertices[3] += new Vector3(0.13f, -0.07f, 0);
                grid.MarkChanged();
            }),
            ("the upright quad moved", () => quad!.Node.LocalPosition += new Vector3(0.011f, 0.007f, 0)),
            ("a caret in an empty field", () => field!.CaretIndex = 0),
            ("a character typed before the caret", () => { field!.Content = "あ"; field.CaretIndex = 1; }),
            ("the text selected", () => { field!.SelectionStart = 0; field.SelectionEnd = 1; }),
            ("the caret gone", () => { field!.CaretIndex = -1; field.SelectionEnd = 0; field.Content = ""; }),
            ("three changes far apart in one frame, each its own rectangle", () =>
            {
                // Chip, field and group lie at different heights of the canvas, so one rectangle
                // around all three would cover much that did not change.
                chip!.Node.Layout!.AnchoredPosition += new Vector2(5, 4);
                field!.Content = "あい";
                fade!.Alpha = 0.5f;
            }),
            ("the card hidden", () => card!.Node.SetActive(false)),
            ("the card shown", () => card!.Node.SetActive(true)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            world.Host.Step();
            using var kept = SKBitmap.FromImage(world.Host.Screenshot());
            using var whole = SKBitmap.FromImage(world.Runtime.Snapshot());
            // No tolerance: one differing byte fails, and the message names the change that caused
            // it. Later entries are then not run.
            Assert.True(whole.Bytes.AsSpan().SequenceEqual(kept.Bytes), what);
        }
    }
}
