/*
 * Checks the layering of the platform assembly with a NamespaceGraph built from the compiled
 * types, and checks that analyser itself against a small fixture whose answer is known. The first
 * two tests read the assembly that holds Node, the last one reads this test assembly.
 */
using Yokogao.Platform.Core;
using Yokogao.Tests.Shared;

namespace Yokogao.Platform.Tests.Architecture;

public class NamespaceCycleTests
{
    [Fact]
    public void Platform_namespaces_form_no_cycle()
    {
        var graph = NamespaceGraph.Of(typeof(Node).Assembly, "Yokogao.Platform");

        // An empty graph has no cycles either, so without this the test would pass when nothing
        // was read.
        Assert.NotEmpty(graph.Edges);
        var cycles = graph.Cycles();
        Assert.True(cycles.Count == 0,
            $"The platform's namespaces use each other in a cycle:{Environment.NewLine}{graph.DescribeCycles()}");
    }

    [Fact]
    public void Core_is_the_bottom_layer_and_uses_no_other_platform_namespace()
    {
        var graph = NamespaceGraph.Of(typeof(Node).Assembly, "Yokogao.Platform");

        // Examples are collected rather than edges, so a failure names the types at fault.
        var uses = graph.Edges.Where(e => e.From == "Yokogao.Platform.Core").Select(e => e.Example);
        Assert.Empty(uses);
        // Shows that the namespace name matches real edges; a misspelt one would leave the list
        // above empty too.
        Assert.Contains(graph.Edges, e => e.To == "Yokogao.Platform.Core");
    }

    [Fact]
    public void Analyzer_sees_uses_through_closures_generic_arguments_and_attribute_arguments()
    {
        const string root = "Yokogao.Platform.Tests.Architecture.Fixture";
        var graph = NamespaceGraph.Of(typeof(NamespaceCycleTests).Assembly, root);

        Assert.Equal([$"{root}.A", $"{root}.B", $"{root}.C", $"{root}.D"], graph.Namespaces);
        // D is used by B but uses nothing back, so it is in the graph yet in no component.
        var component = Assert.Single(graph.Components());
        Assert.Equal([$"{root}.A", $"{root}.B", $"{root}.C"], component);
        var cycle = Assert.Single(graph.Cycles());
        // The cycle may be given from any of its members, so it is turned to begin at A: for B, C,
        // A the index is 2, and skipping 2 then adding the first 2 gives A, B, C.
        var at = cycle.ToList().IndexOf($"{root}.A");
        Assert.Equal([$"{root}.A", $"{root}.B", $"{root}.C"], cycle.Skip(at).Concat(cycle.Take(at)));

        // The closure's class is nested in Starter, so the use is Starter's.
        Assert.Equal($"{root}.A.Starter uses {root}.B.Middle", graph.Example($"{root}.A", $"{root}.B"));
        Assert.Equal($"{root}.B.Middle uses {root}.C.Tagged", graph.Example($"{root}.B", $"{root}.C"));
        Assert.Equal($"{root}.C.Tagged uses {root}.A.Starter", graph.Example($"{root}.C", $"{root}.A"));
        Assert.NotNull(graph.Example($"{root}.B", $"{root}.D"));
        Assert.StartsWith("A → B → C → A", graph.Describe(cycle.Skip(at).Concat(cycle.Take(at)).ToList()));
    }
}
