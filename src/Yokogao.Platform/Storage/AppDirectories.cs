namespace Yokogao.Platform.Storage;

/// <summary>
/// Where the app keeps its data (photos, settings, log, the embedded server's database)
/// and its disposable cache. Both exist once resolved.
/// </summary>
public sealed class AppDirectories
{
    private AppDirectories(string dataDirectory, string cacheDirectory)
    {
        DataDirectory = dataDirectory;
        CacheDirectory = cacheDirectory;
    }

    public string DataDirectory { get; }

    public string CacheDirectory { get; }

    /// <summary>
    /// The app's folder in the XDG data and cache directories, or, with <paramref name="dataDirOverride"/>
    /// (the <c>--data-dir</c> option), that directory with the cache inside it, so a run given its
    /// own directory touches nothing else.
    /// </summary>
    /// <param name="appFolderName">The app's folder name in those directories (and in the temporary one, when the cache cannot be made).</param>
    public static AppDirectories Resolve(string appFolderName, string? dataDirOverride) =>
        Resolve(appFolderName, dataDirOverride, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static AppDirectories Resolve(string appFolderName, string? dataDirOverride, Func<string, string?> environment, string home)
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
            data = Path.Combine(XdgBase(environment("XDG_DATA_HOME"), home, ".local", "share"), appFolderName);
            cache = Path.Combine(XdgBase(environment("XDG_CACHE_HOME"), home, ".cache"), appFolderName);
        }

        Directory.CreateDirectory(data);
        var writable = CanWrite(data);
        if (!TryCreate(cache) || !CanWrite(cache))
        {
            // A data directory that cannot be written (a read-only copy, a read-only mount) still
            // opens, for viewing: the cache goes where it can.
            cache = Path.Combine(Path.GetTempPath(), appFolderName + "-cache-" + Environment.UserName);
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
