namespace Yokogao.Platform.Storage;

/// <summary>
/// Where the app keeps its data (photos, settings, log, the embedded server's database)
/// and its disposable cache. Both exist once resolved.
/// </summary>
public sealed class AppDirectories
{
    public const string AppFolderName = "yokogao";

    private AppDirectories(string dataDirectory, string cacheDirectory)
    {
        DataDirectory = dataDirectory;
        CacheDirectory = cacheDirectory;
    }

    public string DataDirectory { get; }

    public string CacheDirectory { get; }

    /// <summary>
    /// The XDG data and cache directories, or, with <paramref name="dataDirOverride"/> (the
    /// <c>--data-dir</c> option), that directory with the cache inside it, so a run given its
    /// own directory touches nothing else.
    /// </summary>
    public static AppDirectories Resolve(string? dataDirOverride) =>
        Resolve(dataDirOverride, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static AppDirectories Resolve(string? dataDirOverride, Func<string, string?> environment, string home)
    {
        string data, cache;
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            // No trailing separator: paths made by joining a name to it must not hold "//".
            data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirOverride));
            cache = Path.Combine(data, "cache");
        }
        else
        {
            data = Path.Combine(XdgBase(environment("XDG_DATA_HOME"), home, ".local", "share"), AppFolderName);
            cache = Path.Combine(XdgBase(environment("XDG_CACHE_HOME"), home, ".cache"), AppFolderName);
        }

        Directory.CreateDirectory(data);
        var writable = CanWrite(data);
        if (!TryCreate(cache) || !CanWrite(cache))
        {
            // A data directory that cannot be written (a read-only copy, a read-only mount) still
            // opens, for viewing: the cache goes where it can.
            cache = Path.Combine(Path.GetTempPath(), AppFolderName + "-cache-" + Environment.UserName);
            Directory.CreateDirectory(cache);
        }
        return new AppDirectories(data, cache) { DataWritable = writable };
    }

    /// <summary>
    /// Whether files can be made in the data directory now. Tried with a file rather than read off
    /// the mode bits: a read-only mount refuses even the superuser, who ignores the bits.
    /// </summary>
    public bool DataWritable { get; private init; } = true;

    /// <summary>Makes and removes a small file in the directory; false when that is refused.</summary>
    public static bool CanWrite(string directory)
    {
        var probe = Path.Combine(directory, ".write-probe-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryCreate(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The XDG rules ignore an empty or relative value and fall back to the home-based default.
    private static string XdgBase(string? value, string home, params string[] fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)
            ? value
            : Path.Combine([home, .. fallback]);
}
