using Yokogao.Platform.Ui;

namespace Yokogao.App.Records;

/// <summary>
/// The label value of a record: the client's name, its reading and the number, joined by "@",
/// an empty field written as "未設定".
/// </summary>
internal static class LabelValue
{
    public const string Separator = "@";
    public const string Unset = "未設定";

    /// <summary>What a typed "@" becomes, so that it cannot split the label value.</summary>
    public const string TypedSeparatorReplacement = "＠";

    /// <summary>
    /// The most characters a field holds, typed or read: ample for a name, its reading or a
    /// number, and a stored value of any length cannot stall the list that lays it out.
    /// </summary>
    public const int MaxFieldLength = 100;

    public static string Build(string name, string reading, string number) =>
        string.Join(Separator, Field(name), Field(reading), Field(number));

    /// <summary>
    /// Keeps the separator out of what the user types into the three fields. The fields apply
    /// this as the text changes; <see cref="Build"/> applies it once more for pasted or scripted text.
    /// </summary>
    public static string KeepSeparatorOut(string typed) =>
        typed.Contains(Separator, StringComparison.Ordinal)
            ? typed.Replace(Separator, TypedSeparatorReplacement, StringComparison.Ordinal)
            : typed;

    /// <summary>Makes a field of the label (name, reading, number) replace a typed "@" as it comes in.</summary>
    public static void GuardField(InputField field)
    {
        field.Filter = KeepSeparatorOut;
        field.CharacterLimit = MaxFieldLength;
    }

    /// <summary>
    /// The three fields of a stored label value, cut or padded to three: a missing field is null,
    /// an empty one "未設定".
    /// </summary>
    public static string?[] Read(string? stored)
    {
        // An absent value reads as the empty string: one empty field, then two missing ones.
        var result = new string?[3];
        stored ??= "";
        // Only the first three fields count, each cut to its length: the rest is not even split.
        var start = 0;
        for (var i = 0; i < result.Length && start <= stored.Length; i++)
        {
            var end = stored.IndexOf(Separator, start, StringComparison.Ordinal);
            if (end < 0)
                end = stored.Length;
            var field = stored.AsSpan(start, Math.Min(end - start, MaxFieldLength * 2)).ToString();
            result[i] = field.Length == 0 ? Unset : Cap(field);
            start = end + Separator.Length;
        }
        return result;
    }

    private static string Field(string typed) => typed.Length == 0 ? Unset : Cap(KeepSeparatorOut(typed));

    /// <summary>At most <see cref="MaxFieldLength"/> characters, never cutting a character in two.</summary>
    private static string Cap(string field)
    {
        if (field.Length <= MaxFieldLength)
            return field;
        var info = new System.Globalization.StringInfo(field[..Math.Min(field.Length, MaxFieldLength * 2)]);
        return info.LengthInTextElements <= MaxFieldLength ? info.String : info.SubstringByTextElements(0, MaxFieldLength);
    }
}
