namespace Yokogao.App.Library;

/// <summary>The texts a tile shows for a record: its date line, its client and its number.</summary>
internal static class RecordLabels
{
    public const string NOT_SET = "未設定";

    /// <summary>"Date:yyyy/MM/dd HH:mm" from the photo name's time stamp; seconds are not shown.</summary>
    public static string DateLine(string photoName)
    {
        var s = Path.GetFileName(photoName);
        if (s.Length < 12 || !s.Take(12).All(char.IsAsciiDigit))
            return "Date:" + s;
        return "Date:" + s[..4] + "/" + s[4..6] + "/" + s[6..8] + " " + s[8..10] + ":" + s[10..12];
    }

    /// <summary>
    /// The client line, name followed by its reading in brackets, and the number, from a label
    /// value. Exactly three fields count: missing ones stay empty, empty ones read "未設定".
    /// </summary>
    public static (string Client, string No) ClientAndNumber(string labelValue)
    {
        var parts = labelValue.Split('@');
        string? Field(int i) => i < parts.Length ? (parts[i].Length == 0 ? NOT_SET : parts[i]) : null;
        return ((Field(0) ?? "") + "(" + (Field(1) ?? "") + ")", Field(2) ?? "");
    }
}
