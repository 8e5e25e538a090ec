/*
 * Takes three byte counts from Source in one call per Update, keeps them as mebibytes in the
 * public fields, and writes each to its label where one is set.
 */
using System.Globalization;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>A diagnostic label set: the app's memory use, every frame.</summary>
public sealed class memory_check : Behaviour
{
    public float Used;
    public float Unused;
    public float Total;
    public Text? Text_Used;
    public Text? Text_UnUsed;
    public Text? Text_Total;

    /// <summary>Where the figures come from; tests put fixed ones here.</summary>
    internal Func<(long Allocated, long Unused, long Reserved)> Source =
        () => (MemoryStatistics.AllocatedBytes, MemoryStatistics.UnusedReservedBytes, MemoryStatistics.ReservedBytes);

    protected override void Update()
    {
        var (allocated, unused, reserved) = Source();
        // The shift drops any remainder below 1024 bytes, and the float division keeps the
        // fraction: 1572864 bytes give 1536, then 1.5, shown as "1.5 MB".
        Used = (allocated >> 10) / 1024f;
        Unused = (unused >> 10) / 1024f;
        Total = (reserved >> 10) / 1024f;
        Show(Text_Used, Used);
        Show(Text_UnUsed, Unused);
        Show(Text_Total, Total);
    }

    private static void Show(Text? label, float mb)
    {
        if (label is not null)
            label.Content = mb.ToString("0.0", CultureInfo.InvariantCulture) + " MB";
    }
}
