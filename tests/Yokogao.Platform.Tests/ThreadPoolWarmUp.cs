using System.Runtime.CompilerServices;

namespace Yokogao.Platform.Tests;

/// <summary>
/// Tests run side by side, and each headless frame loop blocks its thread while it waits for a
/// reply from a server on loopback. Those servers answer on pool threads; without enough of them
/// ready, the pool adds threads slowly and a reply can miss the headless host's wait for it.
/// </summary>
internal static class ThreadPoolWarmUp
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), Math.Max(io, 128));
    }
}
