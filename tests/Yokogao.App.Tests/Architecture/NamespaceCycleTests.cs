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
        Assert.NotEmpty(Graph.Edges);
        var cycles = Graph.Cycles();
        Assert.True(cycles.Count == 0,
            $"The app's namespaces use each other in a cycle:{Environment.NewLine}{Graph.DescribeCycles()}");
    }

    [Fact]
    public void App_namespaces_use_only_the_layers_below_them()
    {
        static int Layer(string ns) => Array.IndexOf(Layers, ns == "Yokogao.App" ? "" : ns["Yokogao.App.".Length..]);

        Assert.All(Graph.Namespaces, ns => Assert.True(Layer(ns) >= 0, $"{ns} is in no layer"));
        var upward = Graph.Edges.Where(e => Layer(e.To) >= Layer(e.From)).Select(e => e.Example).ToList();
        Assert.True(upward.Count == 0, "A namespace uses one of its own layer or above:" + Environment.NewLine + string.Join(Environment.NewLine, upward));
    }
}
