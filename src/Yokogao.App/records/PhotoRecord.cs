using System.Globalization;

namespace Yokogao.App.Records;

/// <summary>
/// Names of a photo record. The photo name is the data directory + "/" + a 14-digit local time
/// stamp; every file of the record is the photo name plus a suffix. The settings keys are the
/// stamp alone plus a suffix, relative to the data directory, so a directory that is copied,
/// moved, reached through a symbolic link or restored from a backup keeps its records' strings
/// (records saved before held the whole photo name: <see cref="PhotoRecordStore.MigrateKeys"/>).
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

    /// <summary>The settings key of the label value: the record's stamp itself.</summary>
    public static string LabelKey(string photoName) => Stamp(photoName);

    public static string EditKey(string photoName) => Stamp(photoName) + EditSuffix;

    public static string ActionsKey(string photoName) => Stamp(photoName) + ActionsSuffix;

    /// <summary>The three settings keys of a record.</summary>
    public static string[] Keys(string photoName) => [LabelKey(photoName), EditKey(photoName), ActionsKey(photoName)];

    /// <summary>
    /// The key a record's string had before keys were made relative, when <paramref name="key"/>
    /// is one: any directory, "/", a 14-digit stamp, then nothing, "_edit" or "_Act". Gives the
    /// key's directory and its relative form.
    /// </summary>
    public static (string Directory, string Key)? LegacyKey(string key)
    {
        var slash = key.LastIndexOf('/');
        if (slash <= 0)
            return null;
        var rest = key[(slash + 1)..];
        var suffix = rest.EndsWith(EditSuffix, StringComparison.Ordinal) ? EditSuffix
            : rest.EndsWith(ActionsSuffix, StringComparison.Ordinal) ? ActionsSuffix
            : "";
        var stamp = rest[..^suffix.Length];
        if (stamp.Length != StampFormat.Length || !stamp.All(char.IsAsciiDigit))
            return null;
        return (key[..slash], stamp + suffix);
    }
}
