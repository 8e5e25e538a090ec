namespace Yokogao.Platform.Core;

/// <summary>
/// Gives memory back after a burst of large temporary arrays (a photo read into plain pixel
/// arrays, say). Arrays that large live in the collector's large-object heap, which only a full
/// collection empties; with the few live objects a desktop frame loop keeps between such bursts,
/// none may come for minutes, and the arrays' pages stay resident until then. A full, compacting
/// collection that also decommits what it frees takes a few milliseconds here.
/// </summary>
public static class TransientMemory
{
    /// <summary>Collects everything now and returns the freed pages; call it off the frame thread, once the burst is over.</summary>
    public static void Release() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
