using System.Globalization;

namespace Yokogao.App.Capture;

/// <summary>
/// Names of a photo record. The photo name is the data directory + "/" + a 14-digit local time
/// stamp; every file and settings key of the record is the photo name plus a suffix.
/// </summary>
internal static class PhotoRecord
{
    public const string BeforeSuffix = "_A.jpg";
    public const string AfterSuffix = "_B.jpg";
    public const string LineSuffix = "_L.png";
    public const string EditSuffix = "_edit";
    public const string ActionsSuffix = "_Act";

    /// <summary>The settings key that names the record the re-edit scene opens.</summary>
    public const string EditTargetKey = "Edit_Target";

    public const string StampFormat = "yyyyMMddHHmmss";

    /// <summary>JPEG quality of the before and after pictures.</summary>
    public const int JpegQuality = 75;

    /// <summary>The photo name for a photo taken at <paramref name="localTime"/>.</summary>
    public static string NewName(string dataDirectory, DateTime localTime) =>
        Path.TrimEndingDirectorySeparator(dataDirectory) + "/" + localTime.ToString(StampFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The photo name of a record file: its directory plus the file name up to the first "_".
    /// Cutting the whole path at its first "_" instead would break every record of a data
    /// directory such as /home/jo_ann.
    /// </summary>
    public static string NameFromPath(string path)
    {
        var directory = Path.GetDirectoryName(path) ?? "";
        var file = Path.GetFileName(path);
        var cut = file.IndexOf('_', StringComparison.Ordinal);
        var stem = cut < 0 ? file : file[..cut];
        return directory.Length == 0 ? stem : Path.TrimEndingDirectorySeparator(directory) + "/" + stem;
    }

    /// <summary>The time stamp part of a photo name (its file part).</summary>
    public static string Stamp(string photoName) => Path.GetFileName(photoName);

    /// <summary>The moment a photo name was stamped; null when its file part is no 14-digit stamp.</summary>
    public static DateTime? TakenAt(string photoName) =>
        DateTime.TryParseExact(Stamp(photoName), StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t
            : null;

    public static string BeforePath(string photoName) => photoName + BeforeSuffix;

    public static string AfterPath(string photoName) => photoName + AfterSuffix;

    public static string LinePath(string photoName) => photoName + LineSuffix;

    /// <summary>The settings key of the label value is the photo name itself.</summary>
    public static string LabelKey(string photoName) => photoName;

    public static string EditKey(string photoName) => photoName + EditSuffix;

    public static string ActionsKey(string photoName) => photoName + ActionsSuffix;
}
