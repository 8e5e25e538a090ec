using Microsoft.Extensions.Logging.Abstractions;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.Platform.Storage;

namespace Yokogao.App;

/// <summary>
/// Writes complete sample records into a data directory, through the record store as saving
/// writes them, one a day back from now: something to look at in the record viewer, and what
/// its benchmark and screenshots use.
/// </summary>
internal static class SampleRecordsCommand
{
    private static readonly (string Name, string Reading)[] Clients =
    [
        ("山田 花子", "やまだ はなこ"), ("佐藤 健", "さとう けん"), ("鈴木 美咲", "すずき みさき"),
        ("高橋 翔", "たかはし しょう"), ("田中 結衣", ""), ("伊藤 大輔", "いとう だいすけ"),
    ];

    public static int Run(int count, string? dataDir, DateTime now)
    {
        if (count < 1)
        {
            Console.Error.WriteLine("件数には 1 以上を指定してください。");
            return 2;
        }
        var directories = AppDirectories.Resolve(YokogaoApp.FolderName, dataDir);
        Directory.CreateDirectory(directories.DataDirectory);
        // Writes like the app: not while an app has the directory open.
        DataDirectoryLock dataLock;
        try
        {
            dataLock = DataDirectoryLock.Acquire(directories.DataDirectory, YokogaoApp.LockFileName, YokogaoApp.DisplayName);
        }
        catch (DataDirectoryInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var held = dataLock;
        using var settings = new SettingsStore(directories.DataDirectory, NullLogger.Instance);
        var store = new PhotoRecordStore(directories.DataDirectory, settings);
        using var pictures = SampleRecords.Make();
        var first = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        for (var i = 0; i < count; i++)
        {
            var (name, reading) = Clients[i % Clients.Length];
            SampleRecords.Write(store, pictures, first.AddDays(-i), name, reading, (1001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), withLine: i % 3 != 2);
        }
        Console.WriteLine($"{count} 件の記録を {directories.DataDirectory} に書き込みました。");
        return 0;
    }
}
