using System.Globalization;

namespace Yokogao.Platform.Storage;

/// <summary>Another running app holds the data directory's lock.</summary>
public sealed class DataDirectoryInUseException(string dataDirectory, int? ownerProcessId, Exception? inner = null)
    : IOException(Describe(dataDirectory, ownerProcessId), inner)
{
    public string DataDirectory { get; } = dataDirectory;

    /// <summary>The owner's process id as its lock file says; null when unknown.</summary>
    public int? OwnerProcessId { get; } = ownerProcessId;

    private static string Describe(string dataDirectory, int? pid) =>
        "横顔はこのデータディレクトリですでに開いています: " + dataDirectory
        + (pid is { } p ? " (プロセス " + p.ToString(CultureInfo.InvariantCulture) + ")" : "")
        + "。開いている横顔を使うか、終了してからもう一度起動してください。";
}
