using System.Globalization;
using System.Numerics;

namespace Yokogao.App.Records;

/// <summary>
/// The edit value of a record: x and y of the eight landmarks (panel units, as the mesh was
/// built), the four step counts and Base_mm, 21 fields joined by "@".
/// Numbers are written in the invariant format, whatever the device's number format: a comma
/// decimal separator written into the record would read back as a different number (321,53 as
/// 32153) once the format changes. Reading accepts "," decimals, which older records hold.
/// </summary>
internal sealed class EditValue
{
    public const int LandmarkCount = 8;
    public const int FieldCount = 21;
    private const string Separator = "@";

    public EditValue(IReadOnlyList<Vector3> landmarks, IReadOnlyList<int> moves, float baseMm)
    {
        if (landmarks.Count != LandmarkCount)
            throw new ArgumentException($"Expected {LandmarkCount} landmarks.", nameof(landmarks));
        if (moves.Count != 4)
            throw new ArgumentException("Expected 4 step counts.", nameof(moves));
        Landmarks = landmarks.ToArray();
        Moves = moves.ToArray();
        BaseMm = baseMm;
    }

    /// <summary>Landmarks 0–7 in panel units (z is not stored and reads as 0).</summary>
    public Vector3[] Landmarks { get; }

    /// <summary>Upper-lip and lower-lip parallel steps, upper and lower rotation steps (fields 17–20).</summary>
    public int[] Moves { get; }

    /// <summary>Mesh units per 0.1 mm step.</summary>
    public float BaseMm { get; }

    public string Format()
    {
        var fields = new List<string>(FieldCount);
        foreach (var p in Landmarks)
        {
            fields.Add(FormatNumber(p.X));
            fields.Add(FormatNumber(p.Y));
        }
        fields.AddRange(Moves.Select(FormatSteps));
        fields.Add(FormatNumber(BaseMm));
        return string.Join(Separator, fields);
    }

    public override string ToString() => Format();

    /// <summary>
    /// Reads a stored edit value; null when it has fewer than 21 fields or a landmark or
    /// Base_mm field is no number. Unreadable step counts (informative only) read as 0.
    /// </summary>
    public static EditValue? Parse(string? stored)
    {
        if (string.IsNullOrEmpty(stored))
            return null;
        var fields = stored.Split(Separator);
        if (fields.Length < FieldCount)
            return null;
        var landmarks = new Vector3[LandmarkCount];
        for (var i = 0; i < LandmarkCount; i++)
        {
            if (!TryParseNumber(fields[2 * i], out var x) || !TryParseNumber(fields[2 * i + 1], out var y))
                return null;
            landmarks[i] = new Vector3(x, y, 0);
        }
        var moves = new int[4];
        for (var i = 0; i < moves.Length; i++)
            moves[i] = ParseSteps(fields[16 + i]);
        return TryParseNumber(fields[20], out var baseMm) ? new EditValue(landmarks, moves, baseMm) : null;
    }

    /// <summary>
    /// A float in the general format with at most 7 significant digits and "." as the separator:
    /// 321.53, -63.2, 0.0144, 1E-05 (scientific below 0.0001 and from 10 000 000).
    /// </summary>
    public static string FormatNumber(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>A step count with exactly one decimal: 12 → 12.0, −3 → -3.0.</summary>
    public static string FormatSteps(int steps) => steps.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Reads a number written in the invariant format or with "," as the decimal separator.</summary>
    public static bool TryParseNumber(string text, out float value)
    {
        // Within one "@" field a comma can only be a decimal separator: the general format
        // writes no group separators. Some number formats write the minus sign as U+2212.
        var normal = text.Trim().Replace(',', '.').Replace('\u2212', '-');
        return float.TryParse(normal, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    /// <summary>A step count as written (12.0, -3,0); 0 when unreadable.</summary>
    public static int ParseSteps(string text) =>
        TryParseNumber(text, out var v) && Math.Abs(v) < int.MaxValue ? (int)MathF.Round(v) : 0;
}
