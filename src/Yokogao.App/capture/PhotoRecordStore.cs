using System.Collections.Concurrent;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Capture;

/// <summary>
/// Photo records on disk and in the settings store: writing, finding, listing and deleting.
/// <para>
/// Every file is written aside and renamed into place, so a record cut off by a crash never
/// holds a truncated picture. The after image is written last: it is what makes a record
/// complete, so a crash during saving leaves an unfinished capture (the record list removes it)
/// rather than a complete record without its strings.
/// </para>
/// </summary>
internal sealed class PhotoRecordStore
{
    // Photo names whose files are being written on another thread right now (see Save_Photo):
    // tidying must not take such a record for an unfinished capture.
    private static readonly ConcurrentDictionary<string, int> Writing = new(StringComparer.Ordinal);

    public PhotoRecordStore(string dataDirectory, SettingsStore settings)
    {
        DataDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        Settings = settings;
    }

    public string DataDirectory { get; }

    public SettingsStore Settings { get; }

    public static PhotoRecordStore Of(Runtime runtime) =>
        new(runtime.Services.Directories.DataDirectory, runtime.Services.Settings);

    /// <summary>The photo name for a photo taken at this local time.</summary>
    public string NewName(DateTime localTime) => PhotoRecord.NewName(DataDirectory, localTime);

    // ---- writing ----

    /// <summary>Writes the before image as the camera delivered it ("_A.jpg").</summary>
    public void WriteBefore(string photoName, byte[] jpeg) => AtomicFile.WriteAllBytes(PhotoRecord.BeforePath(photoName), jpeg);

    /// <summary>
    /// Writes what saving or re-saving adds to a record: the line layer and the label value when
    /// given, the edit value and the action log (the strings in one transaction), then the after image.
    /// </summary>
    public void Write(string photoName, PhotoRecordContent content)
    {
        BeginWriting(photoName);
        try
        {
            if (content.LinePng is { } line)
                WriteLine(photoName, line);
            WriteStrings(photoName, content.Label, content.Edit, content.Actions);
            WriteAfter(photoName, content.AfterJpeg);
        }
        finally
        {
            EndWriting(photoName);
        }
    }

    /// <summary>The line layer ("_L.png").</summary>
    public void WriteLine(string photoName, byte[] png) => AtomicFile.WriteAllBytes(PhotoRecord.LinePath(photoName), png);

    /// <summary>The label value (unless null), the edit value and the action log, in one transaction.</summary>
    public void WriteStrings(string photoName, string? label, string edit, string actions)
    {
        var strings = new List<KeyValuePair<string, string>>(3);
        if (label is not null)
            strings.Add(new(PhotoRecord.LabelKey(photoName), label));
        strings.Add(new(PhotoRecord.EditKey(photoName), edit));
        strings.Add(new(PhotoRecord.ActionsKey(photoName), actions));
        Settings.SetStrings(strings);
    }

    /// <summary>The after image ("_B.jpg"), which makes the record complete: write it after everything else.</summary>
    public void WriteAfter(string photoName, byte[] jpeg) => AtomicFile.WriteAllBytes(PhotoRecord.AfterPath(photoName), jpeg);

    /// <summary>
    /// Writes a whole record from pictures and values, with the same encoding and order that
    /// saving uses (for fixtures and tools): before and after as JPEG 75, the line layer as PNG.
    /// </summary>
    public string WriteRecord(DateTime takenAt, Texture2D before, Texture2D after, Texture2D? line,
        string name, string reading, string number, EditValue edit, string actions)
    {
        var photoName = NewName(takenAt);
        WriteBefore(photoName, RecordImages.EncodeJpeg(before));
        Write(photoName, new PhotoRecordContent(RecordImages.EncodeJpeg(after), line is null ? null : RecordImages.EncodePng(line),
            LabelValue.Build(name, reading, number), edit.Format(), actions));
        return photoName;
    }

    /// <summary>Marks a record as being written until <see cref="EndWriting"/>; safe from any thread.</summary>
    public static void BeginWriting(string photoName) => Writing.AddOrUpdate(photoName, 1, (_, n) => n + 1);

    public static void EndWriting(string photoName)
    {
        if (Writing.AddOrUpdate(photoName, 0, (_, n) => n - 1) <= 0)
            Writing.TryRemove(new KeyValuePair<string, int>(photoName, 0));
    }

    public static bool IsBeingWritten(string photoName) => Writing.TryGetValue(photoName, out var n) && n > 0;

    // ---- reading ----

    /// <summary>
    /// The photo names of every "_A.jpg" in the data directory, newest first. The temporary files
    /// of writes that a crash cut off go first (they are no part of any record).
    /// </summary>
    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(DataDirectory))
            return [];
        RemoveHalfWritten();
        return Directory.EnumerateFiles(DataDirectory, "*" + PhotoRecord.BeforeSuffix)
            .Where(p => p.EndsWith(PhotoRecord.BeforeSuffix, StringComparison.Ordinal) && !Path.GetFileName(p).StartsWith('.'))
            .Select(PhotoRecord.NameFromPath)
            .Distinct(StringComparer.Ordinal)
            .OrderByDescending(PhotoRecord.Stamp, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The complete records (before and after image present), newest first.</summary>
    public IReadOnlyList<string> ListComplete() => List().Where(IsComplete).ToList();

    /// <summary>A record is complete once its after image exists.</summary>
    public bool IsComplete(string photoName) => File.Exists(PhotoRecord.AfterPath(photoName));

    public bool HasLine(string photoName) => File.Exists(PhotoRecord.LinePath(photoName));

    public bool HasEdit(string photoName) => Settings.HasKey(PhotoRecord.EditKey(photoName));

    /// <summary>The label value's three fields (see <see cref="LabelValue.Read"/>).</summary>
    public string?[] Label(string photoName) => LabelValue.Read(Settings.GetString(PhotoRecord.LabelKey(photoName)));

    /// <summary>The stored edit value; null when missing or incomplete.</summary>
    public EditValue? Edit(string photoName) => EditValue.Parse(Settings.GetString(PhotoRecord.EditKey(photoName)));

    /// <summary>The action log; empty when missing.</summary>
    public string Actions(string photoName) => Settings.GetString(PhotoRecord.ActionsKey(photoName));

    // ---- deleting ----

    /// <summary>
    /// Deletes a record's three files and three keys (missing ones are no error). The after
    /// image goes first, so a crash half-way leaves an unfinished capture for tidying.
    /// </summary>
    public void Delete(string photoName)
    {
        DeleteFile(PhotoRecord.AfterPath(photoName));
        DeleteFile(PhotoRecord.LinePath(photoName));
        Settings.DeleteKey(PhotoRecord.LabelKey(photoName));
        Settings.DeleteKey(PhotoRecord.EditKey(photoName));
        Settings.DeleteKey(PhotoRecord.ActionsKey(photoName));
        DeleteFile(PhotoRecord.BeforePath(photoName));
    }

    /// <summary>
    /// Removes unfinished captures (a before image without its after image, not being written
    /// now) with whatever else of them exists, and the files a crash left half-written.
    /// Returns the photo names removed.
    /// </summary>
    public IReadOnlyList<string> RemoveUnfinished()
    {
        var removed = new List<string>();
        Tidy(removed);
        return removed;
    }

    /// <summary>
    /// The complete records, newest first, with unfinished captures removed on the way: what the
    /// record list shows, from one listing of the data directory. A record still being written
    /// is neither listed nor removed.
    /// </summary>
    public IReadOnlyList<string> ListCompleteRemovingUnfinished() => Tidy(removed: null);

    private List<string> Tidy(List<string>? removed)
    {
        var complete = new List<string>();
        foreach (var name in List())
        {
            if (IsComplete(name))
            {
                complete.Add(name);
            }
            else if (!IsBeingWritten(name))
            {
                Delete(name);
                removed?.Add(name);
            }
        }
        return complete;
    }

    /// <summary>Deletes the temporary files of writes that never reached their rename.</summary>
    public void RemoveHalfWritten()
    {
        if (!Directory.Exists(DataDirectory))
            return;
        foreach (var path in Directory.EnumerateFiles(DataDirectory, ".*.tmp"))
        {
            // The temporary name is "." + the target's file name + "." + a unique id + ".tmp".
            var file = Path.GetFileName(path);
            var target = Path.Combine(DataDirectory, file[1..]);
            if (IsRecordFile(target) && !IsBeingWritten(PhotoRecord.NameFromPath(target)))
                DeleteFile(path);
        }
    }

    private static bool IsRecordFile(string path)
    {
        var file = Path.GetFileName(path);
        return file.Contains(PhotoRecord.BeforeSuffix + ".", StringComparison.Ordinal)
            || file.Contains(PhotoRecord.AfterSuffix + ".", StringComparison.Ordinal)
            || file.Contains(PhotoRecord.LineSuffix + ".", StringComparison.Ordinal);
    }

    private static void DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
