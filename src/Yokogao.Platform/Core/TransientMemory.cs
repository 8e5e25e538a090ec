using System.Runtime.InteropServices;

namespace Yokogao.Platform.Core;

/// <summary>
/// Gives memory back after a burst of large temporary arrays (a photo read into plain pixel
/// arrays, say) or once pictures are let go. Arrays that large live in the collector's
/// large-object heap, which only a full collection empties; with the few live objects a desktop
/// frame loop keeps between such bursts, none may come for minutes, and the arrays' pages stay
/// resident until then. Pictures under a mebibyte are freed into the C library's heap, which
/// keeps their pages for its next blocks unless asked to return them.
/// </summary>
public static class TransientMemory
{
    private static bool _noTrim = !OperatingSystem.IsLinux();

    /// <summary>
    /// Collects everything now and returns the freed pages, managed and native; a full,
    /// compacting collection that decommits what it frees takes a few milliseconds here. Call it
    /// off the frame thread, once the burst is over.
    /// </summary>
    public static void Release()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        ReturnNativeFreePages();
    }

    /// <summary>
    /// Hands the whole free pages inside the C library's heap back to the system (glibc's
    /// malloc_trim; nothing elsewhere): a millisecond or two for the app's heap of some 25 MB.
    /// </summary>
    public static void ReturnNativeFreePages()
    {
        if (_noTrim)
            return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its heap keeps its own ways.
            _noTrim = true;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
