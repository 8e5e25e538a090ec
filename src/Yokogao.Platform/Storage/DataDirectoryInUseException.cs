using System.Globalization;

namespace Yokogao.Platform.Storage;

/// <summary>Another running app holds the data directory's lock.</summary>
/// <param name="appName">The app's name as its user knows it, for the message.</param>
public sealed class DataDirectoryInUseException(string dataDirectory, int? ownerProcessId, string appName, Exception? inner = null)
    : IOException(Describe(dataDirectory, ownerProcessId, appName), inner)
{
    public string DataDirectory { get; } = dataDirectory;

    /// <summary>The owner's process id as its lock file says; null when unknown.</summary>
    public int? OwnerProcessId { get; } = ownerProcessId;

    private static string Describe(string dataDirectory, int? pid, string appName) =>
        appName + "はこのデータディレクトリですでに開いています: " + dataDirectory
        + (pid is { } p ? " (プロセス " + p.ToString(CultureInfo.InvariantCulture) + ")" : "")
        + "。開いている" + appName + "を使うか、終了してからもう一度起動してください。";
}
