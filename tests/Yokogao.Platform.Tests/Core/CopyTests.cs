/*
 * Tests what Runtime.Copy duplicates and what it shares when a row with components, references and
 * listeners is copied. References to things inside the copied tree must lead to their counterparts
 * in the copy, while those to things outside stay as they are. Most tests use Fixture, which holds
 * a template row in a list and steps once, so the template has already started before it is
 * copied; the tile test builds a scene of its own to look into listeners.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Core;

public sealed class CopyTests
{
    /// <summary>
    /// Wiring on the Row refers both to the Label inside the row and to the Header outside it,
    /// singly, in an array and in a list, so every kind of reference is tested in both directions.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            World = new TestWorld(scene =>
            {
                var canvas = UiKit.Canvas(scene);
                Header = UiKit.ColourBox(canvas, "Header", 0, 1200, 750, 134, SKColors.Gray);
                List = UiKit.Box(canvas, "List", 0, 0, 750, 1000);
                Row = UiKit.Box(List, "Row", 0, 800, 750, 100);
                Label = UiKit.ColourBox(Row, "Label", 0, 0, 500, 100, SKColors.Beige);
                DeleteButton = UiKit.Button(Row, "Delete", 550, 10, 180, 80);
                DeleteButton.OnClick.AddListener(() => Clicks.Add("delete"));
                Wiring = Row.Add(new Wiring
                {
                    NodeRef = Label.Node,
                    ImageRef = Header,
                    NodeArray = [Label.Node, Header.Node],
                    ImageList = [Label, Header],
                });
                // Set afterwards, because the component must exist before it can refer to itself.
                Wiring.Self = Wiring;
            });
            // This step counts as the template's first start and first update in the tests'
            // numbers.
            World.Host.Step();
        }

        public TestWorld World { get; }
        public List<string> Clicks { get; } = new();
        public Image Header { get; private set; } = null!;
        public Node List { get; private set; } = null!;
        public Node Row { get; private set; } = null!;
        public Image Label { get; private set; } = null!;
        public Button DeleteButton { get; private set; } = null!;
        public Wiring Wiring { get; private set; } = null!;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_copy_has_its_own_components_with_references_inside_moved_and_outside_kept()
    {
        using var f = new Fixture();

        var copy = f.World.Runtime.Copy(f.Row, f.List);

        // The copy keeps the name and joins the same parent after the template, so the two can
        // only be told apart by the returned node.
        Assert.Equal(["Row", "Row"], f.List.Children.Select(c => c.Name));
        Assert.Equal(["Label", "Delete"], copy.Children.Select(c => c.Name));
        var wiring = copy.Require<Wiring>();
        var label = copy.Child("Label");
        Assert.NotSame(f.Wiring, wiring);
        Assert.Same(label, wiring.NodeRef);
        Assert.Same(wiring, wiring.Self);
        Assert.Same(f.Header, wiring.ImageRef);
        Assert.Equal([label, f.Header.Node], wiring.NodeArray);
        Assert.Equal([label.Require<Image>(), f.Header], wiring.ImageList);
        // The template's own references are untouched.
        Assert.Same(f.Label.Node, f.Wiring.NodeRef);
        Assert.Same(f.Label, f.Wiring.ImageList[0]);
        // The button's target is an Image on its own node, so the copy must tint its own image and
        // not the template's.
        Assert.Same(copy.Child("Delete").Require<Image>(), copy.Child("Delete").Require<Button>().Target);
        Assert.Equal(f.Row.Layout!.Rect, copy.Layout!.Rect);
    }

    [Fact]
    public void A_copy_starts_on_the_next_frame_and_the_template_does_not_start_again()
    {
        using var f = new Fixture();
        var copy = f.World.Runtime.Copy(f.Row, f.List).Require<Wiring>();

        f.World.Host.Step(2);

        // The copy has seen two frames, the template the same two and the one in the fixture,
        // hence 2 and 3 updates with one start each.
        Assert.Equal((1, 2), (copy.Starts, copy.Updates));
        Assert.Equal((1, 3), (f.Wiring.Starts, f.Wiring.Updates));
    }

    [Fact]
    public void A_copied_button_keeps_its_click_listeners_and_its_own_list_and_tint()
    {
        using var f = new Fixture();
        var copy = f.World.Runtime.Copy(f.Row, f.List);
        // A copy lies exactly over its template. Moving it by 200, twice the row's height, parts
        // them so that each tap reaches one button.
        copy.Layout!.AnchoredPosition -= new Vector2(0, 200);
        var button = copy.Child("Delete").Require<Button>();
        // Added after copying, so it must be in the copy's list only: the first tap gives "delete"
        // and "copy only", the second just "delete".
        button.OnClick.AddListener(() => f.Clicks.Add("copy only"));

        f.World.TapCentre(button.Node);
        f.World.TapCentre(f.DeleteButton.Node);
        // Press changes the tint but raises no click, so the list still has three entries and only
        // the copy's image is no longer white.
        button.Press();

        Assert.Equal(["delete", "copy only", "delete"], f.Clicks);
        Assert.NotEqual(SKColors.White, button.Target!.Color);
        Assert.Equal(SKColors.White, f.DeleteButton.Target!.Color);
    }

    private sealed class Tile : Behaviour
    {
        public List<string> Heard { get; } = new();

        public void Open() => Heard.Add("open");
    }

    [Fact]
    public void A_copied_tiles_controls_act_on_the_copy_and_listeners_outside_the_tile_stay()
    {
        Tile? tile = null;
        Button? open = null, select = null;
        Node? mark = null;
        var outside = new List<string>();
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            var row = UiKit.Box(canvas, "Row", 0, 800, 750, 100);
            tile = row.Add(new Tile());
            mark = UiKit.ColourBox(row, "Mark", 0, 0, 50, 50, SKColors.Red).Node;
            open = UiKit.Button(row, "Open", 100, 10, 180, 80);
            select = UiKit.Button(row, "Select", 400, 10, 180, 80);
            // A method of the tile, a lambda over the tile's own objects, a lambda over something outside.
            open.OnClick.AddListener(tile.Open);
            // A local that the lambda captures and changes, so it is state kept in the closure and
            // not in any component.
            var shown = true;
            select.OnClick.AddListener(() =>
            {
                shown = !shown;
                mark.SetActive(shown);
                tile.Heard.Add("select");
                outside.Add(tile.Node.Path);
            });
        });
        world.Host.Step();
        var copy = world.Runtime.Copy(tile!.Node, tile.Node.Parent);
        // Moved clear of the template before the taps, as both would otherwise lie in the same
        // place.
        copy.Layout!.AnchoredPosition -= new Vector2(0, 300);
        var copiedTile = copy.Require<Tile>();
        world.Host.Step();

        world.TapCentre(copy.Child("Open"));
        world.TapCentre(copy.Child("Select"));

        Assert.Equal(["open", "select"], copiedTile.Heard);
        // Both kinds of listener, the bound method and the lambda, now act on the copied tile, so
        // the template has heard nothing.
        Assert.Empty(tile.Heard);
        Assert.False(copy.Child("Mark").ActiveSelf);
        Assert.True(mark!.ActiveSelf);
        // The list lies outside the tile, so the copied lambda still writes to the same one.
        Assert.Single(outside);

        world.TapCentre(select!.Node);
        Assert.Equal(["select"], tile.Heard);
        // The copy has its own captured flag. Were it shared, the copy's tap would have made it
        // false and this one true again, and the template's mark would still be active.
        Assert.False(mark.ActiveSelf);
        Assert.Equal(2, outside.Count);
    }

    [Fact]
    public void Destroying_the_copy_leaves_the_template_whole_and_working()
    {
        using var f = new Fixture();
        var copy = f.World.Runtime.Copy(f.Row, f.List);
        f.World.Host.Step();

        copy.Destroy();
        f.World.Host.Step();
        f.World.TapCentre(f.DeleteButton.Node);

        Assert.Equal(["Row"], f.List.Children.Select(c => c.Name));
        Assert.All(f.Row.SelfAndDescendants(), n => Assert.False(n.IsDestroyed));
        Assert.False(f.Wiring.IsDestroyed);
        // One update from the fixture and one from each of the two steps make 3; the frames of the
        // tap add the other 2. Destroying the copy has not stopped or repeated any.
        Assert.Equal(5, f.Wiring.Updates);
        Assert.Equal(["delete"], f.Clicks);
        // The destroyed copy's component must also be gone from the runtime's register, leaving
        // only the template's.
        Assert.Single(f.World.Runtime.ComponentsOf<Wiring>());
    }

    [Fact]
    public void A_hidden_template_gives_a_hidden_copy_that_starts_when_shown()
    {
        using var f = new Fixture();
        // Hidden after it has started, so the copy must take over the inactive state but not the
        // fact of having started.
        f.Row.SetActive(false);

        var copy = f.World.Runtime.Copy(f.Row, f.List);
        f.World.Host.Step();
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.Require<Wiring>().Starts);

        copy.SetActive(true);
        f.World.Host.Step();
        Assert.Equal(1, copy.Require<Wiring>().Starts);
        // Showing the copy leaves the template hidden; the active state is separate after copying.
        Assert.False(f.Row.ActiveSelf);
    }
}
