namespace Yokogao.App.Tests.Records;

/// <summary>
/// Tests that start and kill app processes run on their own, after the rest: their processes would
/// load the machine while other tests wait for replies from servers on loopback.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessKillCollection
{
    public const string Name = "app processes killed";
}
