using Yokogao.Platform.Storage;

namespace Yokogao.App.Library;

/// <summary>Finding and deleting the records in the data directory.</summary>
internal static class PhotoRecords
{
    /// <summary>
    /// The photo names of every before picture, newest first (the names are time stamps, so
    /// they sort as the stamps do). Complete or not: the list builder tells them apart.
    /// </summary>
    public static List<string> List(string directory)
    {
        if (!Directory.Exists(directory))
            return new List<string>();
        var names = Directory.EnumerateFiles(directory, "*" + RecordPictures.BEFORE).Select(PhotoName).Distinct().ToList();
        names.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return names;
    }

    /// <summary>
    /// The photo name of a record file: its path up to the first "_" of the file's own name
    /// (a "_" in the directory's path is not a suffix).
    /// </summary>
    public static string PhotoName(string path)
    {
        var file = Path.GetFileName(path);
        var cut = file.IndexOf('_');
        var stem = cut < 0 ? file : file[..cut];
        return path[..(path.Length - file.Length)] + stem;
    }

    /// <summary>Deletes a record's three files (a missing one is no error) and its three keys.</summary>
    public static void Delete(SettingsStore settings, string photoName)
    {
        DeleteFile(photoName + RecordPictures.BEFORE);
        DeleteFile(photoName + RecordPictures.AFTER);
        DeleteFile(photoName + RecordPictures.LINE);
        settings.DeleteKey(photoName);
        settings.DeleteKey(photoName + "_edit");
        settings.DeleteKey(photoName + "_Act");
    }

    public static void DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
