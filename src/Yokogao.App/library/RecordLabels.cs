using System.Globalization;
using Yokogao.App.Records;

namespace Yokogao.App.Library;

/// <summary>The texts a tile shows for a record: its date line, its client and its number.</summary>
internal static class RecordLabels
{
    /// <summary>"撮影日 yyyy/MM/dd HH:mm" from the photo name's time stamp; seconds are not shown.</summary>
    public static string DateLine(string photoName)
    {
        // A name that is no time stamp (not one this app made) shows as it is.
        return PhotoRecord.TakenAt(photoName) is { } t
            ? "撮影日 " + t.ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture)
            : "撮影日 " + PhotoRecord.Stamp(photoName);
    }

    /// <summary>
    /// The client line, name followed by its reading in brackets, and the number, from a label
    /// value. Exactly three fields count: missing ones stay empty, empty ones read "未設定".
    /// </summary>
    public static (string Client, string No) ClientAndNumber(string labelValue)
    {
        var fields = LabelValue.Read(labelValue);
        return ((fields[0] ?? "") + "(" + (fields[1] ?? "") + ")", fields[2] ?? "");
    }
}
