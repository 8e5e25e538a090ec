using System.Collections.Concurrent;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Records;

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
    // Photo names whose files are being written on another thread right now (see RecordSaving):
    // tidying must not take such a record for an unfinished capture.
    private static readonly ConcurrentDictionary<string, int> Writing = new(StringComparer.Ordinal);

    public PhotoRecordStore(string dataDirectory, SettingsStore settings)
    {
        DataDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        Settings = settings;
    }

    public string DataDirectory { get; }

    public SettingsStore Settings { get; }

    /// <summary>
    /// Tidying removes only unfinished captures last written before this moment (UTC): the
    /// running app's start, so that a capture in progress is never taken for a left-over.
    /// </summary>
    public DateTime UnfinishedBefore { get; init; } = DateTime.MaxValue;

    /// <summary>Why records cannot be written or deleted now, in words for the user; null when they can.</summary>
    public string? ReadOnlyReason { get; init; }

    public static PhotoRecordStore Of(Runtime runtime) =>
        new(runtime.Services.Directories.DataDirectory, runtime.Services.Settings)
        {
            UnfinishedBefore = runtime.Services.StartedAt,
            ReadOnlyReason = runtime.Services.ReadOnlyReason,
        };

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

    /// <summary>The edit value and the action log as stored now (null where absent), for <see cref="RestoreStrings"/>.</summary>
    public (string? Edit, string? Actions) StringsOf(string photoName) =>
        (Settings.HasKey(PhotoRecord.EditKey(photoName)) ? Settings.GetString(PhotoRecord.EditKey(photoName)) : null,
         Settings.HasKey(PhotoRecord.ActionsKey(photoName)) ? Settings.GetString(PhotoRecord.ActionsKey(photoName)) : null);

    /// <summary>
    /// Puts back the strings a re-save replaced when its after image could not be written, so the
    /// record keeps strings and picture that belong together; nothing when there is nothing to
    /// put back, and nothing thrown (the store may be what failed).
    /// </summary>
    public void RestoreStrings(string photoName, (string? Edit, string? Actions)? previous)
    {
        if (previous is not { } p)
            return;
        try
        {
            var strings = new List<KeyValuePair<string, string>>(2);
            if (p.Edit is not null)
                strings.Add(new(PhotoRecord.EditKey(photoName), p.Edit));
            if (p.Actions is not null)
                strings.Add(new(PhotoRecord.ActionsKey(photoName), p.Actions));
            Settings.SetStrings(strings);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
        {
        }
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

    /// <summary>
    /// A record is complete once its after image exists (whatever it is: an after image that is
    /// no readable picture shows as unreadable, it does not make the record unfinished).
    /// </summary>
    public bool IsComplete(string photoName) => Path.Exists(PhotoRecord.AfterPath(photoName));

    /// <summary>
    /// A save began but its after image never arrived (the disk filled, the directory turned
    /// read-only, the app was stopped): its strings are stored. Such a record is kept and listed,
    /// its after picture unreadable, so a re-edit can finish it; its photo is never removed.
    /// </summary>
    public bool IsInterruptedSave(string photoName) =>
        !IsComplete(photoName) && (File.Exists(SavingMarkPath(photoName)) || PhotoRecord.Keys(photoName).Any(Settings.HasKey));

    /// <summary>
    /// Marks that a save of this record has begun, before anything else of it is written: an
    /// empty file, which even a full disk usually still takes (the strings may not fit). The mark
    /// keeps the photo of a save that then fails from being tidied away; a save that completes
    /// removes it. Marking is best effort and never throws.
    /// </summary>
    public void MarkSaving(string photoName)
    {
        try
        {
            using (File.Open(SavingMarkPath(photoName), FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The record is whole: its save mark goes (best effort).</summary>
    public void UnmarkSaving(string photoName)
    {
        try
        {
            File.Delete(SavingMarkPath(photoName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The save mark of a record: a hidden empty file beside its pictures, ".&lt;stamp&gt;.saving".</summary>
    public static string SavingMarkPath(string photoName) =>
        Path.Combine(Path.GetDirectoryName(photoName) ?? "", "." + PhotoRecord.Stamp(photoName) + SavingMarkSuffix);

    public const string SavingMarkSuffix = ".saving";

    public bool HasLine(string photoName) => File.Exists(PhotoRecord.LinePath(photoName));

    public bool HasEdit(string photoName) => Settings.HasKey(PhotoRecord.EditKey(photoName));

    /// <summary>The label value's three fields (see <see cref="LabelValue.Read"/>).</summary>
    public string?[] Label(string photoName) => LabelValue.Read(Settings.GetString(PhotoRecord.LabelKey(photoName)));

    /// <summary>The stored edit value; null when missing or incomplete.</summary>
    public EditValue? Edit(string photoName) => EditValue.Parse(Settings.GetString(PhotoRecord.EditKey(photoName)));

    /// <summary>The action log; empty when missing.</summary>
    public string Actions(string photoName) => Settings.GetString(PhotoRecord.ActionsKey(photoName));

    /// <summary>
    /// Moves the strings of records saved before keys were relative (under the whole photo name,
    /// with whatever directory the data lived in then) to their relative keys. Keys of this very
    /// directory go first; a relative key that exists already wins, and an old key of this
    /// directory that it supersedes is dropped, while one from another directory is kept as it
    /// is. Returns how many keys moved.
    /// </summary>
    public int MigrateKeys()
    {
        var renames = Settings.Keys()
            .Select(k => (Key: k, Legacy: PhotoRecord.LegacyKey(k)))
            .Where(k => k.Legacy is not null)
            .Select(k => (From: k.Key, To: k.Legacy!.Value.Key, DropIfTaken: SameDirectory(k.Legacy.Value.Directory)))
            .OrderByDescending(k => k.DropIfTaken)
            .ToList();
        return renames.Count == 0 ? 0 : Settings.RenameKeys(renames);
    }

    private bool SameDirectory(string directory) =>
        string.Equals(Path.TrimEndingDirectorySeparator(directory), DataDirectory, StringComparison.Ordinal);

    // ---- deleting ----

    /// <summary>
    /// Deletes a record's three files and three keys (missing ones are no error). The after
    /// image goes first, so a crash half-way leaves an unfinished capture for tidying.
    /// </summary>
    public void Delete(string photoName)
    {
        DeleteFile(PhotoRecord.AfterPath(photoName));
        DeleteFile(PhotoRecord.LinePath(photoName));
        // The keys a record saved before keys were relative may still hold go too.
        foreach (var key in PhotoRecord.Keys(photoName).Concat([photoName, photoName + PhotoRecord.EditSuffix, photoName + PhotoRecord.ActionsSuffix]))
            Settings.DeleteKey(key);
        DeleteFile(PhotoRecord.BeforePath(photoName));
        DeleteFile(SavingMarkPath(photoName));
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
        var listed = new List<string>();
        foreach (var name in List())
        {
            if (IsComplete(name) || IsInterruptedSave(name))
                listed.Add(name);
            else if (CanRemoveUnfinished(name) && TryDelete(name, out _))
                removed?.Add(name);
        }
        return listed;
    }

    /// <summary>
    /// An unfinished capture is removed only when nothing is writing it, the directory can be
    /// written, and its photo dates from before this app started: a newer one belongs to a
    /// capture in progress (this app's, or another's on the same directory).
    /// </summary>
    private bool CanRemoveUnfinished(string photoName)
    {
        if (IsBeingWritten(photoName) || ReadOnlyReason is not null)
            return false;
        try
        {
            return File.GetLastWriteTimeUtc(PhotoRecord.BeforePath(photoName)) < UnfinishedBefore;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Deletes a record (see <see cref="Delete"/>); false, with the reason, when the directory or the store refused.</summary>
    public bool TryDelete(string photoName, out string? problem)
    {
        problem = ReadOnlyReason;
        if (problem is not null)
            return false;
        try
        {
            Delete(photoName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Deletes the temporary files of writes that never reached their rename.</summary>
    public void RemoveHalfWritten()
    {
        if (!Directory.Exists(DataDirectory) || ReadOnlyReason is not null)
            return;
        foreach (var path in Directory.EnumerateFiles(DataDirectory, ".*.tmp"))
        {
            // The temporary name is "." + the target's file name + "." + a unique id + ".tmp".
            var file = Path.GetFileName(path);
            var target = Path.Combine(DataDirectory, file[1..]);
            if (IsRecordFile(target) && !IsBeingWritten(PhotoRecord.NameFromPath(target)) && OlderThanStart(path))
            {
                try
                {
                    DeleteFile(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for the next time: listing must not fail for a file it cannot remove.
                }
            }
        }
    }

    private bool OlderThanStart(string path)
    {
        try
        {
            return File.GetLastWriteTimeUtc(path) < UnfinishedBefore;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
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
