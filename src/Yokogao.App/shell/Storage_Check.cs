using System.Globalization;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Shell;

/// <summary>The free storage of the cache directory's file system, in whole mebibytes.</summary>
public sealed class Storage_Check : Behaviour
{
    public Text? storage;

    public long GetFreeDiscSpaceMB() => FreeMB(Runtime);

    /// <summary>The free storage, in whole mebibytes, of the cache directory of <paramref name="runtime"/>'s app.</summary>
    public static long FreeMB(Runtime runtime)
    {
        var services = runtime.Services;
        return ToWholeMB(services.FreeStorage.AvailableBytes(services.Directories.CacheDirectory));
    }

    /// <summary>Bytes to mebibytes; 1023 bytes are added first, so a remainder of 1 047 553 bytes or more counts as one.</summary>
    internal static long ToWholeMB(long bytes) => (bytes + 1023) / 1048576;

    protected override void Start()
    {
        if (storage is not null)
            storage.Content = GetFreeDiscSpaceMB().ToString(CultureInfo.InvariantCulture);
    }
}
