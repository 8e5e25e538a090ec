/*
 * Exercises the photo record store against real files in a fresh temporary directory. Each test
 * gets its own settings store and record store over one shared root, so a record's pictures and
 * its settings keys can be checked together. Tests mostly create records through one sample
 * writer, then list, delete or tidy them and look at both the disk and the settings. Disposal
 * closes the settings before removing the directory tree.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Records;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Tests.Records;

/// <summary>Records on disk: written, listed newest first, tidied and deleted, in a data directory whose path holds "_".</summary>
public sealed class RecordStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "yokogao_records_" + Guid.NewGuid().ToString("N"), "jo_ann", "yokogao");
    private readonly SettingsStore _settings;
    private readonly PhotoRecordStore _store;

    public RecordStoreTests()
    {
        Directory.CreateDirectory(_root);
        _settings = new SettingsStore(_root, NullLogger.Instance);
        _store = new PhotoRecordStore(_root, _settings);
    }

    public void Dispose()
    {
        _settings.Dispose();
        // Climbs two levels, from yokogao past jo_ann to the folder with the GUID, so nothing this
        // instance created stays in the temp directory.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(_root))!, recursive: true);
    }

    internal static Texture2D Picture(int w, int h, SKColor color)
    {
        var t = new Texture2D(w, h);
        t.Bitmap.Erase(color);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Eight landmarks running from (300, 60) at i = 0 to (195, -290) at i = 7. Each call builds an
    /// equal value, so a test can compare its Format() text with the stored one.
    /// </summary>
    internal static EditValue SomeEdit() => new(
        Enumerable.Range(0, 8).Select(i => new Vector3(300 - 15 * i, 60 - 50 * i, 0)).ToArray(), [1, 0, -2, 0], 0.0144f);

    /// <summary>
    /// Before and after differ in size (64 × 48 and 40 × 50), so reading a picture back also shows
    /// which one was stored.
    /// </summary>
    private string WriteSample(DateTime at, string name = "山田", bool withLine = true)
    {
        using var before = Picture(64, 48, SKColors.SkyBlue);
        using var after = Picture(40, 50, SKColors.Salmon);
        using var line = Picture(40, 50, SKColors.Transparent);
        return _store.WriteRecord(at, before, after, withLine ? line : null, name, "", "7", SomeEdit(), "31@");
    }

    [Fact]
    public void A_written_record_has_its_files_and_keys_and_reads_back()
    {
        var name = WriteSample(new DateTime(2024, 5, 1, 13, 45, 22));

        Assert.Equal(_root + "/20240501134522", name);
        Assert.True(_store.IsComplete(name));
        Assert.True(_store.HasLine(name));
        // The second label was written as an empty string and reads back as 未設定.
        Assert.Equal(new[] { "山田", "未設定", "7" }, _store.Label(name));
        Assert.Equal(SomeEdit().Format(), _settings.GetString("20240501134522_edit"));
        Assert.Equal("31@", _store.Actions(name));
        Assert.Equal(new[] { name }, _store.ListComplete());

        using var after = Texture2D.Load(name + "_B.jpg")!;
        Assert.Equal((40, 50), (after.Width, after.Height));
        var png = File.ReadAllBytes(name + "_L.png");
        // 0x89 is the first byte of the PNG signature; a JPEG, which cannot hold the transparency
        // checked below, starts with 0xFF.
        Assert.Equal(0x89, png[0]);
        using var line = Texture2D.Load(name + "_L.png")!;
        Assert.Equal(0, line.GetPixel(5, 5).Alpha);
    }

    [Fact]
    public void Records_are_listed_newest_first_and_found_through_a_directory_holding_underscores()
    {
        // Written out of date order, so the expected listing cannot come from the order of
        // writing.
        var older = WriteSample(new DateTime(2024, 5, 1, 9, 0, 0));
        var newest = WriteSample(new DateTime(2025, 1, 2, 8, 0, 0));
        var middle = WriteSample(new DateTime(2024, 12, 31, 23, 59, 59));

        Assert.Equal(new[] { newest, middle, older }, _store.List());
        Assert.All(_store.List(), n => Assert.True(_store.IsComplete(n)));
    }

    [Fact]
    public void Deleting_removes_three_files_and_three_keys_and_tolerates_missing_ones()
    {
        var keep = WriteSample(new DateTime(2024, 5, 1, 9, 0, 0));
        var gone = WriteSample(new DateTime(2024, 5, 2, 9, 0, 0), withLine: false);

        _store.Delete(gone);
        // The second call finds neither files nor keys and must not throw.
        _store.Delete(gone);

        Assert.False(File.Exists(gone + "_A.jpg") || File.Exists(gone + "_B.jpg") || File.Exists(gone + "_L.png"));
        Assert.False(_settings.HasKey("20240502090000") || _settings.HasKey("20240502090000_edit") || _settings.HasKey("20240502090000_Act"));
        Assert.Equal(new[] { keep }, _store.List());
        Assert.True(_settings.HasKey("20240501090000_edit"));
    }

    [Fact]
    public void Tidying_removes_unfinished_captures_and_half_written_files_but_not_a_record_being_written()
    {
        var complete = WriteSample(new DateTime(2024, 5, 1, 9, 0, 0));
        var unfinished = _store.NewName(new DateTime(2024, 5, 3, 9, 0, 0));
        using (var photo = Picture(8, 8, SKColors.Gray))
            _store.WriteBefore(unfinished, RecordImages.EncodeJpeg(photo));
        _settings.SetString(unfinished + "_edit", "half");
        var writing = _store.NewName(new DateTime(2024, 5, 4, 9, 0, 0));
        File.WriteAllBytes(writing + "_A.jpg", [1]);
        // Named after a record's picture, with a leading dot and a .tmp ending; .settings.tmp
        // below shares only those two, and must survive.
        var halfWritten = Path.Combine(_root, ".20240501090000_B.jpg.0123456789abcdef.tmp");
        File.WriteAllBytes(halfWritten, [0xFF, 0xD8]);
        var unrelated = Path.Combine(_root, ".settings.tmp");
        File.WriteAllBytes(unrelated, [1]);

        // This record has only its _A.jpg, like the unfinished one, so being marked as in progress
        // is what keeps it. The mark is static, hence the finally that clears it even when the
        // assertion fails.
        PhotoRecordStore.BeginWriting(writing);
        try
        {
            Assert.Equal(new[] { unfinished }, _store.RemoveUnfinished());
        }
        finally
        {
            PhotoRecordStore.EndWriting(writing);
        }

        // List() includes the record that has only its first picture.
        Assert.Equal(new[] { writing, complete }, _store.List());
        Assert.False(_settings.HasKey(unfinished + "_edit"));
        Assert.False(File.Exists(halfWritten));
        Assert.True(File.Exists(unrelated));
        Assert.False(PhotoRecordStore.IsBeingWritten(writing));
    }
}
