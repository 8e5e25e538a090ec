/*
 * Checks how the app's namespaces depend on one another. Graph, built once from the app's
 * assembly, serves the first two tests: one looks for cycles, the other compares both ends of an
 * edge by their index in Layers. The third reads the README and the source folders and holds
 * Layers to them, so list, README and code have to change together.
 */
using System.Text.RegularExpressions;
using Yokogao.App.Tests.Scripting;
using Yokogao.Tests.Shared;

namespace Yokogao.App.Tests.Architecture;

public class NamespaceCycleTests
{
    private static readonly NamespaceGraph Graph = NamespaceGraph.Of(typeof(YokogaoApp).Assembly, "Yokogao.App");

    /// <summary>The layers as the README lists them, lowest first: each may use only those before it.</summary>
    private static readonly string[] Layers =
        ["Shell", "Ui", "Geometry", "Records", "Detection", "Meshes", "Editing", "Server", "Web", "Capture",
         "Library", "Clinical", "Desktop", "Scenes", ""];

    [Fact]
    public void App_namespaces_form_no_cycle()
    {
        // A graph without edges has no cycles either, so an empty one would pass unnoticed.
        Assert.NotEmpty(Graph.Edges);
        var cycles = Graph.Cycles();
        Assert.True(cycles.Count == 0,
            $"The app's namespaces use each other in a cycle:{Environment.NewLine}{Graph.DescribeCycles()}");
    }

    [Fact]
    public void App_namespaces_use_only_the_layers_below_them()
    {
        // A namespace's rank is its index in Layers: "Yokogao.App.Ui" becomes "Ui", rank 1, and
        // the root becomes "", the last. One that is not listed gives -1.
        static int Layer(string ns) => Array.IndexOf(Layers, ns == "Yokogao.App" ? "" : ns["Yokogao.App.".Length..]);

        // Has to come before the edge check: an edge to an unlisted namespace ranks -1 at its
        // target and would pass as downward.
        Assert.All(Graph.Namespaces, ns => Assert.True(Layer(ns) >= 0, $"{ns} is in no layer"));
        var upward = Graph.Edges.Where(e => Layer(e.To) >= Layer(e.From)).Select(e => e.Example).ToList();
        Assert.True(upward.Count == 0, "A namespace uses one of its own layer or above:" + Environment.NewLine + string.Join(Environment.NewLine, upward));
    }

    [Fact]
    public void The_layers_are_those_the_README_lists_in_its_order()
    {
        // The README's list: a folder of src/Yokogao.App a line, lowest first, the root last.
        var root = ScriptRun.RepositoryRoot();
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        var start = readme.IndexOf("The app's namespaces are layered", StringComparison.Ordinal);
        Assert.True(start >= 0, "The README no longer lists the app's layers.");
        var block = Regex.Match(readme[start..], "```\\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        // "(root)" matches without filling group 1 and so becomes "", the root's entry in Layers.
        var folders = Regex.Matches(block, @"^(\S+)/\s|^\(root\)", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Success ? m.Groups[1].Value : "").ToList();

        // Each folder by the namespace its files declare.
        var listed = folders.Select(folder =>
        {
            if (folder.Length == 0)
                return "";
            // One file speaks for its folder. A folder without a .cs file throws here, and a file
            // without a matching namespace line throws at the slice below.
            var file = Directory.EnumerateFiles(Path.Combine(root, "src", "Yokogao.App", folder), "*.cs").First();
            var ns = Regex.Match(File.ReadAllText(file), @"^namespace (Yokogao\.App\.\w+);", RegexOptions.Multiline).Groups[1].Value;
            return ns["Yokogao.App.".Length..];
        });
        Assert.Equal(Layers, listed);
    }
}
