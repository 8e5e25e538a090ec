using System.Numerics;

namespace Yokogao.App.Detection;

/// <summary>The eight landmarks, in landmark order, with how sure the finder is of each (0–1).</summary>
internal sealed record LandmarkSet(Vector2[] Points, float[] Confidence)
{
    /// <summary>Below this a landmark is marked for the user's attention.</summary>
    public const float Sure = 0.5f;

    public static readonly string[] Names = ["TN", "SN", "TUL", "STO", "TLL", "Vmi", "SB", "TC"];
}

/// <summary>
/// Places the eight landmarks on a profile's front edge by their definitions. Extremes are taken
/// against the line from the nose tip (TN) to the chin (TC), found again until it settles, so a head
/// held a little up or down gives the same points: TN, the upper lip (TUL), the lower lip (TLL) and
/// the chin (TC) stand out furthest from it, the lips' contact (STO) and the sulcus (SB) lie deepest;
/// subnasale (SN) is the turn under the nose, the point furthest behind the line from TN to TUL; the
/// lower lip's vermilion border (Vmi) is where its red gives way to skin below TLL, or, where the lip
/// is not redder than the skin, the turn furthest ahead of the line from TLL to SB.
/// </summary>
internal static class LandmarkLocator
{
    private const float Step = 0.5f; // pixels between edge points

    public static LandmarkSet? Locate(ProfileEdge edge, double pixelsPerMm, PixelImage? colours)
    {
        var mm = (float)pixelsPerMm;
        var n = edge.Points.Length;
        // Worked on as if the face looked right.
        var p = edge.Points.Select(q => edge.FacesRight ? q : new Vector2(-q.X, q.Y)).ToArray();
        var perMm = mm / Step; // samples per millimetre
        var xs = Gaussian(p.Select(q => q.X).ToArray(), 0.3f * perMm);

        // The nose: the edge's most prominent crest. Its prominence is measured as a hill's is: how
        // far down the edge must go, upwards (as far as the nasion, 50 mm) and downwards (25 mm),
        // before it meets anything standing further out.
        var up = (int)(50 * perMm);
        var down = (int)(25 * perMm);
        var crest = (int)(8 * perMm);
        var iTN = -1;
        var bestProminence = 0f;
        for (var i = 0; i < n; i++)
        {
            var isCrest = true;
            for (var k = Math.Max(0, i - crest); k <= Math.Min(n - 1, i + crest) && isCrest; k++)
                isCrest = xs[k] <= xs[i];
            if (!isCrest)
                continue;
            var above = xs[i];
            for (var k = i - 1; k >= Math.Max(0, i - up) && xs[k] <= xs[i]; k--)
                above = MathF.Min(above, xs[k]);
            var below = xs[i];
            for (var k = i + 1; k <= Math.Min(n - 1, i + down) && xs[k] <= xs[i]; k++)
                below = MathF.Min(below, xs[k]);
            var prominence = xs[i] - MathF.Max(above, below);
            if (prominence > bestProminence)
            {
                bestProminence = prominence;
                iTN = i;
            }
        }
        if (iTN < 0 || bestProminence < 4 * mm)
            return Fail($"no nose ({bestProminence / mm:0.0} mm)");

        // Below it, the turns in order: (hollow), TUL, STO, TLL, SB, TC, taken across a line leaning
        // as little as will show them all (a receding chin is no crest across the photo's x axis).
        var end = Math.Min(n - 1, iTN + (int)(130 * perMm));
        var ys = Gaussian(p.Select(q => q.Y).ToArray(), 0.3f * perMm);
        List<int> turns = [];
        var across = new float[n];
        foreach (var degrees in new[] { 0, -5, 5, -10, 10, -15, 15, -20, 20, -25, 25, -30, 30 })
        {
            var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180);
            for (var i = 0; i < n; i++)
                across[i] = xs[i] * cos - ys[i] * sin;
            turns = Prune(Extrema(across, iTN, end, 0.5f * mm), (int)(2.5f * perMm));
            if (turns.Count >= 6)
                break;
        }
        if (turns.Count < 6)
            return Fail($"{turns.Count} turns below the nose at {p[iTN]}: " + string.Join(" ", turns.Select(t => $"{p[t]}")));
        int iHollow = turns[0], iTUL = turns[1], iSTO = turns[2], iTLL = turns[3], iSB = turns[4], iTC = turns[5];
        var iNeck = turns.Count > 6 ? turns[6] : end;

        var lo = Math.Max(0, iTN - (int)(20 * perMm));
        float[] normal = new float[n];
        var iSN = iHollow;
        for (var round = 0; round < 4; round++)
        {
            var axis = Vector2.Normalize(p[iTC] - p[iTN]);
            var anterior = new Vector2(axis.Y, -axis.X);
            for (var i = 0; i < n; i++)
                normal[i] = Vector2.Dot(p[i] - p[iTN], anterior);
            iTN = ArgMax(normal, lo, iHollow);
            iTUL = ArgMax(normal, iHollow, iSTO);
            iSTO = ArgMin(normal, iTUL, iTLL);
            iTLL = ArgMax(normal, iSTO, iSB);
            iSB = ArgMin(normal, iTLL, iTC + 1);
            iTC = ArgMax(normal, iSB, iNeck);
            iSN = ArgMax(Chord(p, iTN, iTUL, behind: true), iTN, iTUL);
        }
        var axisFinal = Vector2.Normalize(p[iTC] - p[iTN]);
        var ant = new Vector2(axisFinal.Y, -axisFinal.X);
        for (var i = 0; i < n; i++)
            normal[i] = Vector2.Dot(p[i] - p[iTN], ant);
        var snDepth = Chord(p, iTN, iTUL, behind: true);

        var half = Math.Max(2, (int)(0.6f * perMm));
        var points = new Vector2[8];
        var sure = new float[8];
        points[0] = Vertex(p, normal, iTN, half, +1);
        points[1] = Vertex(p, snDepth, iSN, half, +1);
        points[2] = Vertex(p, normal, iTUL, half, +1);
        points[3] = Vertex(p, normal, iSTO, half, -1);
        points[4] = Vertex(p, normal, iTLL, half, +1);
        points[6] = Vertex(p, normal, iSB, half, -1);
        points[7] = Vertex(p, normal, iTC, half, +1);

        float Clamp(float v) => Math.Clamp(v, 0f, 1f);
        float H(int i) => normal[i] / mm;
        sure[0] = Clamp((bestProminence / mm - 4) / 4) * Flatness(normal, iTN, +1, perMm, mm);
        sure[1] = Clamp((snDepth[iSN] / mm - 0.8f) / 1.5f);
        sure[2] = Clamp((MathF.Min(H(iTUL) - H(iHollow), H(iTUL) - H(iSTO)) - 0.3f) / 1.2f) * Flatness(normal, iTUL, +1, perMm, mm);
        sure[3] = Clamp((MathF.Min(H(iTUL), H(iTLL)) - H(iSTO) - 0.3f) / 1.2f) * Flatness(normal, iSTO, -1, perMm, mm);
        sure[4] = Clamp((MathF.Min(H(iTLL) - H(iSTO), H(iTLL) - H(iSB)) - 0.3f) / 1.2f) * Flatness(normal, iTLL, +1, perMm, mm);
        sure[6] = Clamp((MathF.Min(H(iTLL), H(iTC)) - H(iSB) - 0.5f) / 1.5f) * Flatness(normal, iSB, -1, perMm, mm);
        sure[7] = Clamp((H(iTC) - H(iSB) - 0.5f) / 1.5f) * Flatness(normal, iTC, +1, perMm, mm);

        // The vermilion border: by colour where the lip shows redder than the skin below it.
        var vmi = colours is null ? null : RedBorder(edge, colours, iSTO, iTLL, iSB, iTC, mm);
        if (vmi is { } found)
        {
            points[5] = edge.FacesRight ? found.Point : new Vector2(-found.Point.X, found.Point.Y);
            sure[5] = found.Confidence;
        }
        else
        {
            var ahead = Chord(p, iTLL, iSB, behind: false);
            var iV = ArgMax(ahead, iTLL, iSB);
            points[5] = Vertex(p, ahead, iV, half, +1);
            sure[5] = 0.3f * Clamp(ahead[iV] / mm / 0.5f);
        }

        // Where the edge was not seen sharply, no landmark on it is sure.
        int[] at = [iTN, iSN, iTUL, iSTO, iTLL, iTLL, iSB, iTC];
        for (var k = 0; k < 8; k++)
        {
            var r = (int)(1.5f * perMm);
            var seen = 0;
            var total = 0;
            for (var i = Math.Max(0, at[k] - r); i <= Math.Min(n - 1, at[k] + r); i++, total++)
                if (edge.Sharp[i])
                    seen++;
            sure[k] *= total == 0 ? 0 : Math.Clamp((seen / (float)total - 0.5f) * 2, 0, 1);
        }

        // A face: the landmarks in order down the TN–TC line, at a face's distances.
        var length = Vector2.Distance(points[0], points[7]) / mm;
        if (length < 30 || length > 120)
            return Fail($"TN–TC {length:0} mm");
        for (var k = 1; k < 8; k++)
        {
            if (Vector2.Dot(points[k] - points[k - 1], axisFinal) < -1.5f * mm)
                return Fail($"{LandmarkSet.Names[k]} above {LandmarkSet.Names[k - 1]}");
        }
        if (!edge.FacesRight)
        {
            for (var k = 0; k < 8; k++)
                points[k] = new Vector2(-points[k].X, points[k].Y);
        }
        return new LandmarkSet(points, sure);
    }

    /// <summary>Why the last search on this thread found no face (for checking the finder).</summary>
    [ThreadStatic] public static string? LastFailure;

    private static LandmarkSet? Fail(string why)
    {
        LastFailure = why;
        return null;
    }

    /// <summary>How sharply an extreme stands out: a broad, flat crest or trough cannot be placed precisely.</summary>
    private static float Flatness(float[] values, int i, int sign, float perMm, float mm)
    {
        var level = sign * values[i] - 0.15f * mm;
        var a = i;
        while (a > 0 && sign * values[a - 1] >= level)
            a--;
        var b = i;
        while (b < values.Length - 1 && sign * values[b + 1] >= level)
            b++;
        var width = (b - a) / perMm;
        return Math.Clamp((9f - width) / 5f, 0f, 1f);
    }

    /// <summary>Distance of every point from the chord between two of them, positive behind (or ahead of) it.</summary>
    private static float[] Chord(Vector2[] p, int a, int b, bool behind)
    {
        var d = new float[p.Length];
        var t = p[b] - p[a];
        if (t.LengthSquared() < 1e-6f)
            return d;
        t = Vector2.Normalize(t);
        // Ahead is the anterior side of a chord travelling down a right-facing profile.
        var ahead = new Vector2(t.Y, -t.X);
        for (var i = 0; i < p.Length; i++)
            d[i] = Vector2.Dot(p[i] - p[a], ahead) * (behind ? -1 : 1);
        return d;
    }

    /// <summary>An extreme to a fraction of a step: a parabola through the values around it.</summary>
    private static Vector2 Vertex(Vector2[] p, float[] values, int i, int half, int sign)
    {
        var a = Math.Max(0, i - half);
        var b = Math.Min(p.Length - 1, i + half);
        double s0 = 0, s1 = 0, s2 = 0, s3 = 0, s4 = 0, t0 = 0, t1 = 0, t2 = 0;
        for (var k = a; k <= b; k++)
        {
            double x = k - i;
            double y = values[k] * sign;
            s0++; s1 += x; s2 += x * x; s3 += x * x * x; s4 += x * x * x * x;
            t0 += y; t1 += x * y; t2 += x * x * y;
        }
        // Normal equations of y = c0 + c1 x + c2 x².
        var m = new[,] { { s0, s1, s2 }, { s1, s2, s3 }, { s2, s3, s4 } };
        var r = new[] { t0, t1, t2 };
        var c = Solve3(m, r);
        var offset = 0.0;
        if (c is not null && c[2] < 0)
            offset = Math.Clamp(-c[1] / (2 * c[2]), a - i, b - i);
        var at = i + offset;
        var k0 = Math.Clamp((int)Math.Floor(at), 0, p.Length - 1);
        var k1 = Math.Min(p.Length - 1, k0 + 1);
        return Vector2.Lerp(p[k0], p[k1], (float)(at - k0));
    }

    private static double[]? Solve3(double[,] m, double[] r)
    {
        double Det(double[,] a) =>
            a[0, 0] * (a[1, 1] * a[2, 2] - a[1, 2] * a[2, 1]) - a[0, 1] * (a[1, 0] * a[2, 2] - a[1, 2] * a[2, 0]) + a[0, 2] * (a[1, 0] * a[2, 1] - a[1, 1] * a[2, 0]);
        var d = Det(m);
        if (Math.Abs(d) < 1e-12)
            return null;
        var result = new double[3];
        for (var c = 0; c < 3; c++)
        {
            var a = (double[,])m.Clone();
            for (var row = 0; row < 3; row++)
                a[row, c] = r[row];
            result[c] = Det(a) / d;
        }
        return result;
    }

    private static int ArgMax(float[] v, int from, int to)
    {
        from = Math.Clamp(from, 0, v.Length - 1);
        to = Math.Clamp(to, from, v.Length - 1);
        var best = from;
        for (var i = from; i <= to; i++)
            if (v[i] > v[best])
                best = i;
        return best;
    }

    private static int ArgMin(float[] v, int from, int to)
    {
        from = Math.Clamp(from, 0, v.Length - 1);
        to = Math.Clamp(to, from, v.Length - 1);
        var best = from;
        for (var i = from; i <= to; i++)
            if (v[i] < v[best])
                best = i;
        return best;
    }

    /// <summary>Alternating hollows and crests after a crest at <paramref name="from"/>, each standing out by at least <paramref name="delta"/>.</summary>
    private static List<int> Extrema(float[] v, int from, int to, float delta)
    {
        var result = new List<int>();
        var lookingForMin = true;
        var candidate = from;
        for (var i = from + 1; i <= to; i++)
        {
            if (lookingForMin)
            {
                if (v[i] < v[candidate])
                    candidate = i;
                else if (v[i] > v[candidate] + delta)
                {
                    result.Add(candidate);
                    lookingForMin = false;
                    candidate = i;
                }
            }
            else
            {
                if (v[i] > v[candidate])
                    candidate = i;
                else if (v[i] < v[candidate] - delta)
                {
                    result.Add(candidate);
                    lookingForMin = true;
                    candidate = i;
                }
            }
        }
        if (lookingForMin && result.Count % 2 == 0 && v[candidate] < v[from])
            result.Add(candidate);
        return result;
    }

    /// <summary>
    /// Drops wiggles: a hollow and a crest closer along the edge than <paramref name="apart"/> samples
    /// (a fleck on the backdrop's edge, a crease) are no two of a face's turns, which lie millimetres
    /// apart. The closest such pair goes first, until none is left; the turns keep alternating.
    /// </summary>
    private static List<int> Prune(List<int> turns, int apart)
    {
        while (true)
        {
            var at = -1;
            for (var k = 0; k + 1 < turns.Count; k++)
                if (turns[k + 1] - turns[k] < apart && (at < 0 || turns[k + 1] - turns[k] < turns[at + 1] - turns[at]))
                    at = k;
            if (at < 0)
                return turns;
            turns.RemoveRange(at, 2);
        }
    }

    private static float[] Gaussian(float[] v, float sigma)
    {
        if (sigma < 0.5f)
            return v;
        var r = (int)MathF.Ceiling(3 * sigma);
        var kernel = new float[2 * r + 1];
        float sum = 0;
        for (var k = -r; k <= r; k++)
            sum += kernel[k + r] = MathF.Exp(-k * k / (2 * sigma * sigma));
        var result = new float[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            float s = 0, w = 0;
            for (var k = -r; k <= r; k++)
            {
                var j = i + k;
                if (j < 0 || j >= v.Length)
                    continue;
                s += v[j] * kernel[k + r];
                w += kernel[k + r];
            }
            result[i] = s / w;
        }
        _ = sum;
        return result;
    }

    /// <summary>Where, going down from TLL, the colour just inside the edge turns from lip to skin.</summary>
    private static (Vector2 Point, float Confidence)? RedBorder(ProfileEdge edge, PixelImage image, int iSTO, int iTLL, int iSB, int iTC, float mm)
    {
        var inset = MathF.Max(2.5f, 0.45f * mm);
        float Redness(int i)
        {
            var q = edge.Points[i] - edge.Outward[i] * inset;
            var c = image.Sample(q.X, q.Y);
            return (c.X - c.Y) / (c.X + c.Y + c.Z + 1);
        }
        if (iTLL <= iSTO || iSB <= iTLL || iTC <= iSB)
            return null;
        var lip = Median(Enumerable.Range(iSTO, iTLL - iSTO + 1).Where(i => i % 2 == 0).Select(Redness));
        var skin = Median(Enumerable.Range(iSB, iTC - iSB + 1).Where(i => i % 2 == 0).Select(Redness));
        var contrast = lip - skin;
        if (contrast < 0.025f)
            return null;
        var mid = (lip + skin) / 2;
        var r = new float[iSB - iTLL + 1];
        for (var i = iTLL; i <= iSB; i++)
            r[i - iTLL] = Redness(i);
        var smooth = Gaussian(r, 0.15f * mm / Step);
        for (var k = 1; k < smooth.Length; k++)
        {
            if (smooth[k - 1] >= mid && smooth[k] < mid)
            {
                var f = (smooth[k - 1] - mid) / (smooth[k - 1] - smooth[k]);
                var at = iTLL + k - 1 + f;
                var k0 = (int)Math.Floor(at);
                var point = Vector2.Lerp(edge.Points[k0], edge.Points[Math.Min(edge.Points.Length - 1, k0 + 1)], at - k0);
                return (point, Math.Clamp((contrast - 0.025f) / 0.04f, 0.2f, 1f));
            }
        }
        return null;
    }

    private static float Median(IEnumerable<float> values)
    {
        var a = values.OrderBy(x => x).ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
