using System.Globalization;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Records;

/// <summary>
/// Whether a record can be written into the data directory now, and, when it cannot, why and
/// what to do, in words for the user: asked before a capture starts, before saving, and after a
/// save that failed.
/// </summary>
internal static class RecordSpace
{
    /// <summary>
    /// Free space a save needs, with room to spare: a record is a few megabytes (the photo, the
    /// after image, the line layer) plus the settings database's journal.
    /// </summary>
    public const long RequiredBytes = 64L * 1024 * 1024;

    /// <summary>Why a record cannot be written, what to do about it on the save page, and before a capture.</summary>
    public sealed record Problem(string Reason, string Advice, string CaptureAdvice);

    /// <summary>Null when the data directory takes a record now; otherwise what stands in the way.</summary>
    public static Problem? Check(PlatformServices services)
    {
        var directory = services.Directories.DataDirectory;
        if (services.ReadOnlyReason is { } readOnly)
            return new Problem(readOnly, "記録を見ることだけができます。" + ReadOnlyAdvice(services), "記録を見ることだけができます。" + ReadOnlyAdvice(services));
        if (!AppDirectories.CanWrite(directory))
            return ReadOnly(directory);
        if (Free(services) is { } free && free < RequiredBytes)
            return Full(free);
        return null;
    }

    /// <summary>What made a write fail, told from the directory's state after the failure (the exception's own words otherwise).</summary>
    public static Problem Explain(PlatformServices services, Exception? error)
    {
        var directory = services.Directories.DataDirectory;
        if (!AppDirectories.CanWrite(directory))
            return ReadOnly(directory);
        var free = Free(services);
        if (free is { } f && f < RequiredBytes || IsDiskFull(error))
            return Full(free is { } known && known < RequiredBytes ? known : null);
        return new Problem("書き込み中にエラーが起きました（" + (error?.Message ?? "不明なエラー") + "）",
            "もう一度「保存する」を押してください。続く場合は、保存先のディスクの状態を確かめてください。",
            "保存先のディスクの状態を確かめてから、もう一度お試しください。");
    }

    /// <summary>The message a save page shows: "保存できませんでした: " the reason, then what to do.</summary>
    public static string SaveFailedText(Problem problem) => "保存できませんでした: " + problem.Reason + "。\n" + problem.Advice;

    /// <summary>What to do when this run opened its records read-only: free the directory, or the settings database.</summary>
    public static string ReadOnlyAdvice(PlatformServices services) => services.Directories.DataWritable
        ? "設定データベースを使っているプログラムを終了してから、起動し直してください。"
        : "保存先を書き込める状態にしてから、起動し直してください。";

    /// <summary>The message the menu shows when a capture cannot start: the reason, then what to do.</summary>
    public static string CaptureRefusedText(Problem problem) => problem.Reason + "。\n" + problem.CaptureAdvice;

    private static Problem ReadOnly(string directory) =>
        new("データの保存先に書き込めません（" + directory + " が読み取り専用です）",
            "保存先を書き込める状態にしてから、もう一度「保存する」を押してください。この画面の内容はそのまま残っています。",
            "保存先を書き込める状態にしてから、もう一度お試しください。");

    private static Problem Full(long? free) =>
        new("データの保存先の空き容量が足りません" + (free is { } f ? "（残り " + (f / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB）" : ""),
            "不要なファイルを削除して " + (RequiredBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture)
            + " MB 以上空けてから、もう一度「保存する」を押してください。この画面の内容はそのまま残っています。",
            "不要なファイルを削除して " + (RequiredBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB 以上空けてから、もう一度お試しください。");

    // errno ENOSPC on Unix, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows, SQLITE_FULL.
    private const int NoSpace = 28;
    private const int DiskFull = 0x70;
    private const int HandleDiskFull = 0x27;
    private const int SqliteFull = 13;

    /// <summary>Whether a write failed for want of space, as the system or SQLite said it.</summary>
    private static bool IsDiskFull(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: SqliteFull })
                return true;
            if (e is IOException && (e.HResult & 0xFFFF) is NoSpace or DiskFull or HandleDiskFull)
                return true;
        }
        return false;
    }

    private static long? Free(PlatformServices services)
    {
        try
        {
            return services.FreeStorage.AvailableBytes(services.Directories.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
