using System.Runtime.InteropServices;

namespace Yokogao.App.Desktop;

/// <summary>
/// The C library's heap, set for a program that holds a few large pictures at a time: blocks of a
/// mebibyte and more (decoded photos, textures, encoder buffers) are mapped on their own and go
/// back to the system as soon as they are freed. Left to itself the heap raises that bound after
/// the first such block is freed and keeps every later one in the heap, where freed pictures stay
/// resident (some 15 MiB on the way to the adjustment page). The heap is also kept to two arenas:
/// by default every thread that allocates may get one of its own (up to eight a core), each
/// holding on to what its thread freed; the program's threads allocate little natively.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;
    private const int Arenas = 2;

    public const int LargeBlockBytes = 1 << 20;

    public static void MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            MallOpt(MmapThreshold, LargeBlockBytes);
            MallOpt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its heap keeps its own ways.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);
}
