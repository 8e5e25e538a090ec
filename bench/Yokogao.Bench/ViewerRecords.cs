using Microsoft.Extensions.Logging.Abstractions;
using Yokogao.App.Capture;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.Platform.Storage;

namespace Yokogao.Bench;

/// <summary>
/// A data directory of full-size records for the viewer's benchmarks: one written by the record
/// store as saving writes it, the others copies of its files and strings under later stamps
/// (writing a thousand pictures anew would only measure the encoder).
/// </summary>
internal static class ViewerRecords
{
    public static string Make(int count)
    {
        var dir = Path.Combine(Path.GetTempPath(), "yokogao-viewer-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var settings = new SettingsStore(dir, NullLogger.Instance);
        var store = new PhotoRecordStore(dir, settings);
        var start = new DateTime(2024, 5, 1, 13, 45, 0);
        string first;
        using (var pictures = SampleRecords.Make())
            first = SampleRecords.Write(store, pictures, start, "山田 花子", "やまだ はなこ", "1001");
        var strings = new List<KeyValuePair<string, string>>();
        for (var i = 1; i < count; i++)
        {
            var name = store.NewName(start.AddMinutes(-i));
            foreach (var suffix in new[] { PhotoRecord.BeforeSuffix, PhotoRecord.AfterSuffix, PhotoRecord.LineSuffix })
                File.Copy(first + suffix, name + suffix);
            strings.Add(new(PhotoRecord.LabelKey(name), $"患者{i}@かんじゃ@{1001 + i}"));
            strings.Add(new(PhotoRecord.EditKey(name), settings.GetString(PhotoRecord.EditKey(first))));
            strings.Add(new(PhotoRecord.ActionsKey(name), ""));
        }
        settings.SetStrings(strings);
        return dir;
    }
}
