namespace Yokogao.Platform.Device;

/// <summary>Memory figures for the app's diagnostics, taken from the .NET garbage collector.</summary>
public static class MemoryStatistics
{
    // Allocated = live managed heap bytes; reserved = heap memory committed from the OS
    // (as of the last collection, never below allocated); unused reserved = the difference.
    public static long AllocatedBytes => GC.GetTotalMemory(forceFullCollection: false);

    public static long ReservedBytes => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, AllocatedBytes);

    public static long UnusedReservedBytes => Math.Max(0, ReservedBytes - AllocatedBytes);
}
