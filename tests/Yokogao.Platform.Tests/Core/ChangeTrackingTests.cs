/*
 * Tests that cached layout, drawn frames and bindings react to exactly the changes that concern
 * them. The tests build a small scene in a TestWorld, step it until it is settled, then apply
 * changes one after another and compare with an independent answer: matrices worked out afresh, a
 * count of drawn frames, a list of values heard, or a whole picture. The changes build on each
 * other within a test, so their order matters.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Core;

/// <summary>
/// Changes are told, not found: cached matrices and rectangles follow every change above them,
/// a frame is drawn only for a change that shows, and bindings end with their owner.
/// </summary>
public sealed class ChangeTrackingTests
{
    /// <summary>The world matrix and rectangle worked out from the root, without any cache.</summary>
    private static (Matrix4x4 World, UiRect Rect) Fresh(Node node)
    {
        // The root has nothing above it, so it is laid out in an empty rectangle and its local
        // matrix is already its world matrix.
        if (node.Parent is null)
        {
            var rootRect = node.Layout?.RectIn(new UiRect(0, 0, 0, 0)) ?? default;
            return (node.LocalMatrixIn(new UiRect(0, 0, 0, 0)), rootRect);
        }
        // Walks up to the root first, because a node's rectangle depends on its parent's rectangle
        // and its matrix on both.
        var (parentWorld, parentRect) = Fresh(node.Parent);
        var rect = node.Layout?.RectIn(parentRect) ?? default;
        // Local comes before parent, as System.Numerics multiplies row vectors; the other order
        // would turn and scale about the wrong origin.
        return (node.LocalMatrixIn(parentRect) * parentWorld, rect);
    }

    [Fact]
    public void Cached_matrices_and_rectangles_follow_every_change_of_the_object_and_of_those_above_it()
    {
        Node? panel = null, child = null, leaf = null, other = null, body = null, arm = null;
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            panel = UiKit.Box(canvas, "Panel", 100, 200, 400, 300);
            child = scene.CreateUiNode("Child", panel);
            child.Layout!.Stretch(10, 20, 30, 40);
            leaf = UiKit.Box(child, "Leaf", 5, 5, 50, 60);
            other = UiKit.Box(canvas, "Other", 300, 700, 200, 100);
            body = scene.CreateNode("Body");
            arm = scene.CreateNode("Arm", body);
            arm.LocalPosition = new Vector3(1, 2, 0);
        });
        world.Host.Step();

        // Changes add up and are not undone. Those to the panel come before the child moves to
        // Other, since after that the child and leaf no longer hang below the panel and would not
        // show whether its changes reach them.
        var changes = new (string What, Action Change)[]
        {
            ("the panel moved", () => panel!.Layout!.AnchoredPosition += new Vector2(7, -3)),
            ("the panel resized", () => panel!.Layout!.SizeDelta += new Vector2(-50, 20)),
            ("the panel's pivot", () => panel!.Layout!.Pivot = new Vector2(0.5f, 0.25f)),
            ("the panel scaled", () => panel!.LocalScale = new Vector3(1.5f, 0.5f, 1)),
            ("the panel turned", () => panel!.LocalAngleZ = 30),
            ("the child's anchors", () => child!.Layout!.AnchorMin = new Vector2(0.2f, 0.1f)),
            ("the leaf placed by position", () => leaf!.LocalPosition = new Vector3(12, 34, 0)),
            ("the child moved to another parent", () => child!.SetParent(other)),
            ("the screen resized", () => world.Host.Resize(540, 960)),
            ("the body moved", () => body!.LocalPosition = new Vector3(3, -4, 1)),
            ("the body turned", () => body!.LocalAngleZ = -45),
            ("the arm placed in the world", () => arm!.WorldPosition = new Vector3(-2, 5, 0)),
        };
        foreach (var (what, change) in changes)
        {
            // Read first, so that each change has a filled cache to clear.
            foreach (var n in new[] { panel!, child!, leaf!, arm! })
                _ = (n.WorldMatrix, n.Layout?.Rect);
            change();
            world.Host.Step();
            // All four nodes are checked after every change, so a cache wrongly kept in an
            // untouched descendant is found as well as one in the changed node.
            foreach (var n in new[] { panel!, child!, leaf!, arm! })
            {
                var (expectedWorld, expectedRect) = Fresh(n);
                // Compared exactly, without tolerance: the cached matrix must come from the same
                // products in the same order as in Fresh.
                Assert.True(expectedWorld == n.WorldMatrix, $"{what}: world matrix of {n.Name}");
                if (n.Layout is { } layout)
                {
                    Assert.True(expectedRect == layout.Rect, $"{what}: rectangle of {n.Name}");
                    Assert.Equal(expectedRect.Size, layout.Size);
                }
            }
        }
        // The arm was placed in the world while its parent was moved and turned by -45 degrees, so
        // its position has gone through that rotation and is compared to 4 decimals only.
        Assert.Equal(new Vector3(-2, 5, 0).X, arm!.WorldPosition.X, 4);
        Assert.Equal(new Vector3(-2, 5, 0).Y, arm.WorldPosition.Y, 4);
    }

    [Fact]
    public void Only_a_change_that_shows_draws_a_frame()
    {
        Text? hidden = null;
        Node? shelf = null;
        Material? material = null;
        Texture2D? texture = null;
        LineRenderer? line = null;
        Image? box = null;
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            box = UiKit.ColourBox(canvas, "Box", 100, 100, 200, 200, SKColors.Gray);
            shelf = UiKit.Box(canvas, "Shelf", 100, 400, 400, 100);
            hidden = UiKit.Box(shelf, "Label", 0, 0, 400, 100).Add(new Text { Content = "非表示" });
            // The label itself stays active; it is hidden only through its parent, so the test
            // covers visibility inherited from above.
            shelf.SetActive(false);
            scene.CreateNode("Eye").Add(new Camera());
            texture = Pictures.Quadrants();
            material = Pictures.TexturedQuad(scene, "Quad", Vector3.Zero, texture).Material;
            line = scene.CreateNode("Line").Add(new LineRenderer { Positions = [new(-1, -1, 0), new(1, 1, 0)], Width = 0.05f });
        });
        world.Host.RenderEveryFrame = true;
        // With every frame to be rendered and unchanged ones skipped, FramesDrawn counts only the
        // frames that had something new to show.
        world.Host.SkipUnchangedFrames = true;
        world.Host.Step(3);
        // Taken after three steps, so that the drawing of the new scene is not counted against the
        // first change.
        var drawn = world.Host.FramesDrawn;

        // Each entry gives the number of frames its change may draw. The order carries the state:
        // the label is hidden for the first entry and shown from the third on, and the texture is
        // off the material for the last.
        var changes = new (string What, Action Change, int Frames)[]
        {
            ("a hidden text", () => hidden!.Content = "まだ非表示", 0),
            ("a value set to what it was", () => { box!.Color = SKColors.Gray; box.Node.Layout!.AnchoredPosition = new Vector2(100, 100); }, 0),
            ("the hidden text shown", () => shelf!.SetActive(true), 1),
            ("the shown text", () => hidden!.Content = "表示中", 1),
            ("a material's colour", () => material!.Color = SKColors.Orange, 1),
            ("the pixels of a material's texture", () => texture!.SetPixel(1, 1, SKColors.Black), 1),
            ("a line's points", () => line!.Positions = [new(-1, 1, 0), new(1, -1, 0)], 1),
            ("a line's points changed in place", () => { line!.Positions[0] = new Vector3(0, 1, 0); line.MarkChanged(); }, 1),
            ("the texture taken off the material", () => material!.MainTexture = null, 1),
            ("the old texture's pixels, no longer shown", () => texture!.SetPixel(2, 2, SKColors.White), 0),
        };
        foreach (var (what, change, frames) in changes)
        {
            change();
            // Three steps for at most one drawn frame: a change must show once and then settle,
            // not keep the following frames drawing.
            world.Host.Step(3);
            Assert.True(world.Host.FramesDrawn == drawn + frames, $"{what}: {world.Host.FramesDrawn - drawn} frames drawn, {frames} expected");
            drawn = world.Host.FramesDrawn;
        }
    }

    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// Starts at 3, which is the first value a new binding hears.
        /// </summary>
        public readonly Bindable<int> Count = new(3);
    }

    [Fact]
    public void A_binding_calls_back_now_and_at_each_change_until_its_owner_is_destroyed_and_a_copy_holds_its_own_value()
    {
        Holder? holder = null;
        Probe? owner = null;
        using var world = new TestWorld(scene =>
        {
            holder = scene.CreateNode("Holder").Add(new Holder());
            owner = scene.CreateNode("Owner").Add(new Probe("owner", []));
        });
        world.Host.Step();
        var seen = new List<int>();
        // Binding calls back at once with 3. The second assignment of 4 below changes nothing and
        // is not heard, so the list is 3, 4, 5 and not 3, 4, 4, 5.
        holder!.Count.Bind(owner!, seen.Add);
        holder.Count.Value = 4;
        holder.Count.Value = 4;
        holder.Count.Value = 5;
        Assert.Equal([3, 4, 5], seen);

        // The copy takes over the current value 5, not the initial 3, in a Bindable of its own.
        var copy = world.Runtime.Copy(holder.Node, null).Require<Holder>();
        Assert.NotSame(holder.Count, copy.Count);
        Assert.Equal(5, copy.Count.Value);
        copy.Count.Value = 9;
        Assert.Equal(5, holder.Count.Value);
        // Setting the copy to 9 was not heard, so the owner's binding stays with the template and
        // is not carried to the copy.
        Assert.Equal([3, 4, 5], seen);

        // No frame is stepped before the next assignment, so the binding must end with the Destroy
        // call itself.
        owner!.Node.Destroy();
        holder.Count.Value = 6;
        Assert.Equal([3, 4, 5], seen);
    }

    /// <summary>
    /// Two portrait sizes and one landscape, so the letters' extents are tested at different scales
    /// of the canvas.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 540, 960 }, { 1080, 1920 }, { 1334, 750 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_changed_text_is_drawn_again_exactly_where_its_letters_were_and_are(int width, int height)
    {
        var labels = new List<Text>();
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            // A plain card: what it draws comes out the same under any clip, so only the letters' extents are drawn again.
            var card = UiKit.ColourBox(canvas, "Card", 40, 300, 670, 500, SKColors.White);
            var aligns = new[] { TextAlign.UpperLeft, TextAlign.MiddleCenter, TextAlign.LowerRight, TextAlign.MiddleLeft };
            // The labels differ in alignment and size, 28, 37, 46 and 55; the first and third are
            // bold and the last does not wrap, so its long text can run out of its 500 wide box.
            for (var i = 0; i < aligns.Length; i++)
            {
                labels.Add(UiKit.Box(card.Node, "Label", 20, 20 + i * 110, 500, 90).Add(new Text
                {
                    Content = "撮影する", FontSize = 28 + i * 9, Bold = i % 2 == 0, Alignment = aligns[i], Color = SKColors.Black,
                    Wrap = i != 3,
                }));
            }
        }, width, height);
        world.Host.RenderEveryFrame = true;
        world.Host.Step(2);

        var contents = new[] { "記録を見る", "Ag gjpqy ÅÉ", "", "あいうえおかきくけこさしすせそたちつてと", "設定", "1.0 mm", "撮影する" };
        // 7 contents times 4 labels make 28 rounds, and as 7 and 4 share no factor, each label
        // gets each content exactly once. The empty one checks that old letters are wiped with
        // none drawn in their place.
        for (var i = 0; i < contents.Length * labels.Count; i++)
        {
            var label = labels[i % labels.Count];
            label.Content = contents[i % contents.Length];
            // Rounds 4, 9, 14, 19 and 24 change the colour along with the text, so both changes
            // meet in one frame.
            if (i % 5 == 4)
                label.Color = label.Color == SKColors.Black ? SKColors.DarkRed : SKColors.Black;
            world.Host.Step();
            // The screenshot is what the host has after redrawing for the change, the snapshot a
            // picture made from the runtime for comparison. They must agree in every byte, so a
            // leftover edge of an old letter or a clipped new one fails.
            using var kept = SKBitmap.FromImage(world.Host.Screenshot());
            using var whole = SKBitmap.FromImage(world.Runtime.Snapshot());
            Assert.True(whole.Bytes.AsSpan().SequenceEqual(kept.Bytes), $"label {i % labels.Count} set to \"{label.Content}\"");
        }
    }
}
