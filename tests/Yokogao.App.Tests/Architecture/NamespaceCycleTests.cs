using Yokogao.Tests.Shared;

namespace Yokogao.App.Tests.Architecture;

public class NamespaceCycleTests
{
    [Fact]
    public void App_namespaces_form_no_cycle()
    {
        var graph = NamespaceGraph.Of(typeof(YokogaoApp).Assembly, "Yokogao.App");

        Assert.NotEmpty(graph.Edges);
        var cycles = graph.Cycles();
        Assert.True(cycles.Count == 0,
            $"The app's namespaces use each other in a cycle:{Environment.NewLine}{graph.DescribeCycles()}");
    }
}
