using System.Globalization;
using System.Numerics;

namespace Yokogao.App.Clinical;

/// <summary>
/// The lips against the E-line (nose tip TN to chin TC) and the nasolabial angle at SN, from the
/// profile in mesh units. Mesh units are square on screen, and <c>Base_mm</c> of them stand for
/// 0.1 mm on the subject, so distances come out in millimetres at the record's own scale.
/// <para>
/// The same numbers come from the live mesh (page 5, re-edit) and from a stored record (its
/// landmarks, action log and Base_mm): <see cref="FromRecord"/> replays the log on the five
/// points that matter with the mesh's own arithmetic.
/// </para>
/// </summary>
internal static class ProfileReadouts
{
    /// <summary>A usual adult profile: lips a little behind the E-line, a nasolabial angle of 90–110°. A guide only.</summary>
    public const float UpperLipNormMm = -4f;
    public const float LowerLipNormMm = -2f;
    public const float NasolabialNormLow = 90f;
    public const float NasolabialNormHigh = 110f;

    // Column-2 vertices of the profile mesh, and the two rotation pivots in column 1.
    private const int VertexTC = 19;
    private const int VertexTLL = 22;
    private const int VertexTUL = 24;
    private const int VertexSN = 25;
    private const int VertexTN = 26;
    private const int PivotAtLowerLip = 13;
    private const int PivotAtUpperLip = 15;

    /// <summary>The readings of one profile. A profile whose nose tip and chin coincide has no E-line: NaN.</summary>
    public static ProfileReading Measure(Vector2 tn, Vector2 sn, Vector2 tul, Vector2 tll, Vector2 tc, float baseMm)
    {
        var line = tc - tn;
        var length = line.Length();
        var mmPerUnit = baseMm > 0 ? 0.1f / baseMm : float.NaN;
        float upper = float.NaN, lower = float.NaN;
        if (length > 1e-6f)
        {
            // The normal that points forwards (+x: the face looks to the right), so lips behind the line read negative.
            var normal = new Vector2(-line.Y, line.X) / length;
            upper = Vector2.Dot(tul - tn, normal) * mmPerUnit;
            lower = Vector2.Dot(tll - tn, normal) * mmPerUnit;
        }
        return new ProfileReading(upper, lower, AngleDegrees(tn - sn, tul - sn));
    }

    /// <summary>The readings of the profile mesh's vertices (deformed or as built).</summary>
    public static ProfileReading FromMesh(IReadOnlyList<Vector3> vertices, float baseMm)
    {
        if (vertices.Count <= VertexTN)
            return ProfileReading.None;
        return Measure(Xy(vertices[VertexTN]), Xy(vertices[VertexSN]), Xy(vertices[VertexTUL]), Xy(vertices[VertexTLL]),
            Xy(vertices[VertexTC]), baseMm);
    }

    /// <summary>
    /// Before and after of a stored record: <paramref name="landmarks"/> in panel units (landmark
    /// order), the action log replayed as the re-edit scene replays it.
    /// </summary>
    public static (ProfileReading Before, ProfileReading After) FromRecord(IReadOnlyList<Vector3> landmarks, string? actionLog, float baseMm)
    {
        if (landmarks.Count < 8)
            return (ProfileReading.None, ProfileReading.None);
        var tn = MeshPoint(landmarks[0]);
        var sn = MeshPoint(landmarks[1]);
        var tc = MeshPoint(landmarks[7]);
        var tul = MeshPoint(landmarks[2]);
        var tll = MeshPoint(landmarks[4]);
        var before = Measure(tn, sn, tul, tll, tc, baseMm);

        // The pivots sit in column 1, at half the lip's x, and never move.
        var pivotLower = new Vector2(landmarks[4].X * 0.5f / 375f * 2.8f, tll.Y);
        var pivotUpper = new Vector2(landmarks[2].X * 0.5f / 375f * 2.8f, tul.Y);
        foreach (var (action, count) in ActionLog.Records(actionLog))
        {
            for (var i = 0; i < count; i++)
            {
                switch (action)
                {
                    case 1: tul.X += baseMm; break;
                    case 2: tul.X += -baseMm; break;
                    case 3: tll.X += baseMm; break;
                    case 4: tll.X += -baseMm; break;
                    case 5: Turn(ref tul, ref tll, pivotLower, -0.1f); break;
                    case 6: Turn(ref tul, ref tll, pivotLower, 0.1f); break;
                    case 7: Turn(ref tul, ref tll, pivotUpper, -0.1f); break;
                    case 8: Turn(ref tul, ref tll, pivotUpper, 0.1f); break;
                }
            }
        }
        return (before, Measure(tn, sn, tul, tll, tc, baseMm));
    }

    /// <summary>A signed millimetre figure with one decimal ("+0.3", "−4.0"); "—" when there is none.</summary>
    public static string FormatMm(float mm) =>
        float.IsFinite(mm) ? Signed(MathF.Round(mm, 1)) : "—";

    /// <summary>An angle with one decimal and the degree mark ("98.4°"); "—" when there is none.</summary>
    public static string FormatDegrees(float degrees) =>
        float.IsFinite(degrees) ? degrees.ToString("0.0", CultureInfo.InvariantCulture) + "°" : "—";

    private static string Signed(float value)
    {
        var text = MathF.Abs(value).ToString("0.0", CultureInfo.InvariantCulture);
        return value > 0 ? "+" + text : value < 0 ? "\u2212" + text : text;
    }

    /// <summary>The mesh's rotation of the lips about a pivot, in its float arithmetic.</summary>
    private static void Turn(ref Vector2 tul, ref Vector2 tll, Vector2 pivot, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * 0.017453292f);
        tul = Rotate(tul, pivot, sin, cos);
        tll = Rotate(tll, pivot, sin, cos);
    }

    private static Vector2 Rotate(Vector2 p, Vector2 pivot, float sin, float cos)
    {
        var d = p - pivot;
        return new Vector2(pivot.X + d.X * cos - d.Y * sin, pivot.Y + d.X * sin + d.Y * cos);
    }

    private static float AngleDegrees(Vector2 a, Vector2 b)
    {
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f)
            return float.NaN;
        var cross = a.X * b.Y - a.Y * b.X;
        return MathF.Atan2(MathF.Abs(cross), Vector2.Dot(a, b)) * 180f / MathF.PI;
    }

    /// <summary>A landmark in mesh units, as the mesh's build maps it.</summary>
    private static Vector2 MeshPoint(Vector3 panel) =>
        new(panel.X / 375f * 2.8f, panel.Y / 462.5f * 3.225f + 1.07f);

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
