/*
 * Checks node lookup by name and by path, over the whole runtime and from a single node. The tests
 * share the tree made by `World`, which mixes shown and hidden branches, repeated names and a
 * second scene loaded on top. Runtime lookups leave out hidden nodes unless asked for them,
 * whereas a lookup from a node follows its path whether the target is shown or not.
 */
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;

namespace Yokogao.Platform.Tests.Core;

public sealed class FindTests
{
    // Main: Canvas / Panel / Item, Canvas / Hidden (hidden) / Item,
    //       List / Row (hidden template) / Label, List / Row / Label, List / Row / Label.
    // Extra (additive): Item.
    private static TestWorld World()
    {
        var world = new TestWorld(
        [
            new TestScene("Main", scene =>
            {
                var canvas = scene.CreateUiNode("Canvas");
                scene.CreateUiNode("Item", scene.CreateUiNode("Panel", canvas));
                var hidden = scene.CreateUiNode("Hidden", canvas);
                hidden.SetActive(false);
                scene.CreateUiNode("Item", hidden);

                var list = scene.CreateUiNode("List");
                for (var i = 0; i < 3; i++)
                {
                    var row = scene.CreateUiNode("Row", list);
                    // Row 0 is hidden and comes first, so a search that returned the first path
                    // match without checking visibility would give the wrong label.
                    row.SetActive(i > 0);
                    scene.CreateUiNode("Label", row);
                }
            }),
            new TestScene("Extra", scene => scene.CreateNode("Item")),
        ]);
        world.Host.Step();
        // The scene is requested after one frame and the next step lets it load, so callers get a
        // world with both scenes in place.
        world.Runtime.LoadScene("Extra", SceneLoadMode.Additive);
        world.Host.Step();
        return world;
    }

    /// <summary>
    /// A bare name matches at any depth: "Item" finds the one under Panel and the one in Extra, and
    /// the one under Hidden makes three. A path has to begin at a scene root and name each level,
    /// so "Panel/Item" and "Canvas/Item" give 0 even with hidden nodes included.
    /// </summary>
    [Theory]
    [InlineData("Item", false, 2)]
    [InlineData("Item", true, 3)]
    [InlineData("Canvas/Panel/Item", false, 1)]
    [InlineData("Canvas/Hidden/Item", false, 0)]
    [InlineData("Canvas/Hidden/Item", true, 1)]
    [InlineData("/Canvas/Panel/Item/", false, 1)]
    [InlineData("Panel/Item", true, 0)]
    [InlineData("Canvas/Item", true, 0)]
    [InlineData("Canvas/Panel/Nothing", true, 0)]
    // Rows share a name: every matching path counts, the hidden template only when asked for.
    [InlineData("List/Row/Label", false, 2)]
    [InlineData("List/Row/Label", true, 3)]
    [InlineData("Row", false, 2)]
    public void FindAll_matches_names_anywhere_and_paths_from_a_scene_root(string nameOrPath, bool includeHidden, int expected)
    {
        using var world = World();

        var found = world.Runtime.FindAll(nameOrPath, includeHidden).ToList();

        Assert.Equal(expected, found.Count);
        // Slashes at the ends are trimmed before taking the last segment, so "/Canvas/Panel/Item/"
        // expects nodes named "Item".
        Assert.All(found, n => Assert.Equal(nameOrPath.Trim('/').Split('/')[^1], n.Name));
        // A node reached in two ways must still be listed once; the count alone could hide a
        // duplicate that made up for a missing node.
        Assert.Equal(found.Count, found.Distinct().Count());
        if (!includeHidden)
            Assert.All(found, n => Assert.True(n.ActiveInHierarchy));
    }

    [Fact]
    public void Find_returns_the_first_shown_match_and_skips_hidden_ones()
    {
        using var world = World();

        var label = world.Runtime.Find("List/Row/Label");

        Assert.NotNull(label);
        Assert.True(label.ActiveInHierarchy);
        Assert.Null(world.Runtime.Find("Canvas/Hidden/Item"));
    }

    [Fact]
    public void Node_Find_follows_a_relative_path_shown_or_not_and_skips_destroyed_children()
    {
        using var world = World();
        var canvas = world.Single("Canvas");

        Assert.Same(world.Single("Canvas/Hidden/Item"), canvas.Find("Hidden/Item"));
        Assert.Same(world.Single("Canvas/Panel"), canvas.Find("Panel"));
        Assert.Null(canvas.Find("Panel/Missing"));
        // Two Items lie below Canvas, but neither is a direct child, so a bare name here does not
        // search deeper.
        Assert.Null(canvas.Find("Item"));

        var panel = canvas.Child("Panel");
        panel.Destroy();
        // No frame is stepped after `Destroy`, so the child has to vanish from lookups at once.
        // `Find` answers null for it, while `Child` treats the absence as an error.
        Assert.Null(canvas.Find("Panel"));
        Assert.Throws<InvalidOperationException>(() => canvas.Child("Panel"));
    }
}
