using System.Numerics;

namespace Yokogao.App.Detection;

/// <summary>What the ruler in a photo gives: its millimetre pitch and where 30 mm of it lie.</summary>
/// <param name="PixelsPerMm">Pixels per millimetre along the ruler.</param>
/// <param name="TiltDegrees">The ruler's slope from the horizontal, positive when it rises to the right.</param>
/// <param name="GuideStart">The first end of 30 mm: a centimetre mark, on the ticks' edge line.</param>
/// <param name="GuideEnd">The mark 30 mm further along.</param>
/// <param name="Ticks">How many ticks the pitch was measured over.</param>
/// <param name="Axis">Unit vector along the ruler, from its lower marks to its higher.</param>
/// <param name="Across">Unit vector along the ticks, from the edge they start on into the ruler.</param>
/// <param name="Region">The ruler body: four corners, so the profile finder can leave it out.</param>
internal sealed record RulerReading(
    double PixelsPerMm, double TiltDegrees, Vector2 GuideStart, Vector2 GuideEnd, int Ticks,
    Vector2 Axis, Vector2 Across, Vector2[] Region);

/// <summary>
/// Finds a millimetre ruler lying roughly level in an upright photo: thin dark ticks every
/// millimetre, longer every 5 and 10. The ticks are traced row by row as dark dips (to a fraction of
/// a pixel), joined into short straight strokes, and the strokes that stand side by side with their
/// ends in a line form the ruler; the pitch is the least-squares slope of the tick positions over
/// their millimetre numbers, so every visible tick counts.
/// </summary>
internal static class RulerFinder
{
    /// <summary>Slopes up to this are measured along the ruler and said; steeper ones are refused.</summary>
    public const double MaxTiltDegrees = 15;

    public const double MinPitch = 3.5;
    public const double MaxPitch = 30;

    private sealed class Stroke
    {
        public readonly List<(float X, int Y)> Points = new();
        public double A, B, Yc; // x = A + B (y - Yc)
        public double T, QTop, QBottom, Length;
        public int Parent;
        public int Missed;
        public int LastY => Points[^1].Y;
        public float LastX => Points[^1].X;
    }

    /// <summary>The ruler, or null with the reason in <paramref name="reason"/>.</summary>
    public static RulerReading? Find(PixelImage image, out string? reason)
    {
        var strokes = TraceStrokes(new GrayRows(image), image.Width, image.Height);
        var height = image.Height;
        reason = DetectionTexts.NoRuler;
        if (strokes.Count < 12)
            return null;

        // Group strokes that stand side by side, parallel, with their starts or their ends in a line.
        for (var i = 0; i < strokes.Count; i++)
            strokes[i].Parent = i;
        var order = Enumerable.Range(0, strokes.Count).OrderBy(i => strokes[i].A).ToArray();
        for (var oi = 0; oi < order.Length; oi++)
        {
            var s = strokes[order[oi]];
            for (var oj = oi + 1; oj < order.Length; oj++)
            {
                var t = strokes[order[oj]];
                if (t.A - s.A > MaxPitch * 2.2)
                    break;
                if (Math.Abs(s.B - t.B) > 0.08)
                    continue;
                var (u, v) = Frame((s.B + t.B) / 2);
                var ds = Math.Abs(Dot(u, t, t.Yc) - Dot(u, s, s.Yc));
                if (ds < MinPitch * 0.6 || ds > MaxPitch * 2.2)
                    continue;
                var tol = 2 + 0.2 * Math.Min(s.Length, t.Length);
                var topS = Top(s, v); var topT = Top(t, v);
                var botS = Bottom(s, v); var botT = Bottom(t, v);
                if (Math.Abs(topS - topT) > tol && Math.Abs(botS - botT) > tol)
                    continue;
                Union(strokes, order[oi], order[oj]);
            }
        }

        RulerReading? best = null;
        var bestTicks = 0;
        string? bestReason = null;
        foreach (var group in strokes.GroupBy(s => Root(strokes, s.Parent)).Where(g => g.Count() >= 12))
        {
            var reading = Measure(group.ToList(), height, out var why, out var ticks);
            if (reading is not null && ticks > bestTicks)
            {
                best = reading;
                bestTicks = ticks;
            }
            else if (reading is null && why is not null && (bestReason is null || ticks > 15))
                bestReason = why;
        }
        reason = best is null ? bestReason ?? DetectionTexts.NoRuler : null;
        return best;
    }

    private static (Vector2 U, Vector2 V) Frame(double b)
    {
        var n = Math.Sqrt(1 + b * b);
        return (new Vector2((float)(1 / n), (float)(-b / n)), new Vector2((float)(b / n), (float)(1 / n)));
    }

    private static double Dot(Vector2 u, Stroke s, double y) => u.X * (s.A + s.B * (y - s.Yc)) + u.Y * y;

    private static double Top(Stroke s, Vector2 v)
    {
        var y = s.Points[0].Y - 0.5;
        return v.X * (s.A + s.B * (y - s.Yc)) + v.Y * y;
    }

    private static double Bottom(Stroke s, Vector2 v)
    {
        var y = s.LastY + 0.5;
        return v.X * (s.A + s.B * (y - s.Yc)) + v.Y * y;
    }

    private static int Root(List<Stroke> s, int i)
    {
        while (s[i].Parent != i)
            i = s[i].Parent = s[s[i].Parent].Parent;
        return i;
    }

    private static void Union(List<Stroke> s, int a, int b)
    {
        a = Root(s, a);
        b = Root(s, b);
        if (a != b)
            s[Math.Max(a, b)].Parent = Math.Min(a, b);
    }

    /// <summary>Dark dips row by row, joined down the rows into strokes.</summary>
    private static List<Stroke> TraceStrokes(GrayRows rows, int width, int height)
    {
        const int K = 10;
        var noise = NoiseLevel(rows, width, height);
        var threshold = MathF.Max(10f, 6f * noise);
        var done = new List<Stroke>();
        var open = new List<Stroke>();
        var next = new List<Stroke>();
        var prefix = new float[width + 1];
        var dips = new List<float>();
        for (var y = 0; y < height; y++)
        {
            var gray = rows.Row(y);
            for (var x = 0; x < width; x++)
                prefix[x + 1] = prefix[x] + gray[x];
            dips.Clear();
            for (var x = K; x < width - K; x++)
            {
                var g = gray[x];
                if (g > gray[x - 1] || g >= gray[x + 1])
                    continue;
                // Darker than both sides at a few pixels, not just darker than the mean: a dip, not an edge.
                var left = (prefix[x - 1] - prefix[x - K]) / (K - 1);
                var right = (prefix[x + K] - prefix[x + 2]) / (K - 2);
                var depth = MathF.Min(left, right) - g;
                if (depth < threshold || MathF.Abs(left - right) > depth * 0.8f)
                    continue;
                var baseLine = (left + right) / 2;
                float sw = 0, sx = 0;
                for (var d = -3; d <= 3; d++)
                {
                    var w = baseLine - gray[x + d];
                    if (w <= 0)
                        continue;
                    // Stop at a brighter sample: the neighbouring tick is not part of this one.
                    if (d < -1 && gray[x + d] < gray[x + d + 1] - 1)
                        continue;
                    if (d > 1 && gray[x + d] < gray[x + d - 1] - 1)
                        continue;
                    sw += w;
                    sx += w * (x + d + 0.5f);
                }
                dips.Add(sw > 0 ? sx / sw : x + 0.5f);
            }

            // Join: each open stroke takes the nearest dip of this row within a pixel of its last place.
            // A faint tick (blurred, fine, on a small scale) can miss a row or two and go on.
            next.Clear();
            var taken = new bool[dips.Count];
            foreach (var s in open)
            {
                var j = Nearest(dips, s.LastX);
                if (j >= 0 && !taken[j] && MathF.Abs(dips[j] - s.LastX) <= 1.0f)
                {
                    taken[j] = true;
                    s.Points.Add((dips[j], y));
                    s.Missed = 0;
                    next.Add(s);
                }
                else if (s.Missed < 2)
                {
                    s.Missed++;
                    next.Add(s);
                }
                else if (s.Points.Count >= 3)
                    done.Add(s);
            }
            for (var j = 0; j < dips.Count; j++)
            {
                if (taken[j])
                    continue;
                var s = new Stroke();
                s.Points.Add((dips[j], y));
                next.Add(s);
            }
            next.Sort((a, b) => a.LastX.CompareTo(b.LastX));
            (open, next) = (next, open);
        }
        done.AddRange(open.Where(s => s.Points.Count >= 3));

        var strokes = new List<Stroke>();
        foreach (var s in done)
        {
            if (s.Points.Count > height / 4)
                continue;
            Fit(s);
            if (Math.Abs(s.B) > Math.Tan((MaxTiltDegrees + 10) * Math.PI / 180))
                continue;
            strokes.Add(s);
        }
        return strokes;
    }

    private static int Nearest(List<float> sorted, float x)
    {
        if (sorted.Count == 0)
            return -1;
        int lo = 0, hi = sorted.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (sorted[mid] < x)
                lo = mid + 1;
            else
                hi = mid;
        }
        if (lo > 0 && MathF.Abs(sorted[lo - 1] - x) < MathF.Abs(sorted[lo] - x))
            lo--;
        return lo;
    }

    private static void Fit(Stroke s)
    {
        double sy = 0, sx = 0;
        foreach (var (x, y) in s.Points)
        {
            sx += x;
            sy += y + 0.5;
        }
        var n = s.Points.Count;
        var yc = sy / n;
        var xc = sx / n;
        double syy = 0, sxy = 0;
        foreach (var (x, y) in s.Points)
        {
            var dy = y + 0.5 - yc;
            syy += dy * dy;
            sxy += dy * (x - xc);
        }
        s.Yc = yc;
        s.A = xc;
        s.B = syy > 0 ? sxy / syy : 0;
        s.Length = (s.Points[^1].Y - s.Points[0].Y + 1) * Math.Sqrt(1 + s.B * s.B);
    }

    /// <summary>The typical brightness step between neighbouring pixels that is noise.</summary>
    private static float NoiseLevel(GrayRows rows, int width, int height)
    {
        var diffs = new List<float>();
        for (var y = height / 8; y < height; y += Math.Max(1, height / 40))
        {
            var gray = rows.Row(y);
            for (var x = 1; x < width - 1; x += 3)
                diffs.Add(MathF.Abs(2 * gray[x] - gray[x - 1] - gray[x + 1]));
        }
        if (diffs.Count == 0)
            return 2;
        diffs.Sort();
        return diffs[diffs.Count / 2] / 0.6745f / 2.45f;
    }

    /// <summary>The pitch over one group of strokes, if they are a millimetre ruler.</summary>
    private static RulerReading? Measure(List<Stroke> group, int height, out string? reason, out int ticks)
    {
        reason = null;
        ticks = 0;
        var slopes = group.Select(s => s.B).OrderBy(b => b).ToArray();
        var b = slopes[slopes.Length / 2];
        var (u, v) = Frame(b);
        foreach (var s in group)
        {
            s.T = Dot(u, s, s.Yc);
            s.QTop = Top(s, v);
            s.QBottom = Bottom(s, v);
        }

        // The edge the ticks start on: the side on which their ends line up best. A ruler running off
        // the top or bottom of the photo has lost that edge: its ticks are cut by the border, and what
        // lines up is the far ends of the short ticks, the 5 and 10 mm ones reaching past them.
        var clippedTop = group.Count(s => s.Points[0].Y <= 1) > group.Count / 2;
        var clippedBottom = !clippedTop && group.Count(s => s.LastY >= height - 2) > group.Count / 2;
        var clipped = clippedTop || clippedBottom;
        var tops = group.Select(s => s.QTop).OrderBy(q => q).ToArray();
        var bottoms = group.Select(s => s.QBottom).OrderBy(q => q).ToArray();
        var topLine = tops[tops.Length / 2];
        var bottomLine = bottoms[bottoms.Length / 2];
        var topSpread = group.Count(s => Math.Abs(s.QTop - topLine) < 2.5);
        var bottomSpread = group.Count(s => Math.Abs(s.QBottom - bottomLine) < 2.5);
        var fromTop = clipped ? clippedBottom : topSpread >= bottomSpread;
        var edge = fromTop ? topLine : bottomLine;
        // How far a stroke's end lies past the edge line, away from the ruler's edge (a cut ruler's only).
        double Reach(Stroke s) => fromTop ? edge - s.QTop : s.QBottom - edge;
        bool AtEdge(Stroke s) => Math.Abs((fromTop ? s.QTop : s.QBottom) - edge) < 2.5;
        List<Stroke> marks;
        if (clipped)
        {
            var aligned = group.Where(AtEdge).OrderBy(s => s.T).ToList();
            var spacing = Median(aligned.Zip(aligned.Skip(1), (a, c) => c.T - a.T).Where(g => g >= MinPitch * 0.8));
            marks = group.Where(s => Reach(s) > -2.5 && Reach(s) < 6 * spacing).OrderBy(s => s.T).ToList();
        }
        else
            marks = group.Where(AtEdge).OrderBy(s => s.T).ToList();
        if (marks.Count < 12)
        {
            reason = DetectionTexts.NoRuler;
            return null;
        }

        // The pitch: first from the spacings, then numbering the ticks and fitting a line to them.
        var gaps = new List<double>();
        for (var i = 1; i < marks.Count; i++)
            gaps.Add(marks[i].T - marks[i - 1].T);
        var sortedGaps = gaps.Where(g => g >= MinPitch * 0.8).OrderBy(g => g).ToList();
        if (sortedGaps.Count < 8)
        {
            reason = DetectionTexts.NoRuler;
            return null;
        }
        var pitch = sortedGaps[sortedGaps.Count / 2];
        var numbers = new int[marks.Count];
        var keep = new bool[marks.Count];
        numbers[0] = 0;
        keep[0] = true;
        var last = 0;
        for (var i = 1; i < marks.Count; i++)
        {
            var steps = (marks[i].T - marks[last].T) / pitch;
            var k = (int)Math.Round(steps);
            if (k < 1 || Math.Abs(steps - k) > 0.25)
                continue;
            numbers[i] = numbers[last] + k;
            keep[i] = true;
            last = i;
        }
        double c0 = 0;
        bool FitLine()
        {
            for (var iter = 0; iter < 4; iter++)
            {
                double n = 0, sk = 0, st = 0, skk = 0, skt = 0;
                for (var i = 0; i < marks.Count; i++)
                {
                    if (!keep[i])
                        continue;
                    n++;
                    sk += numbers[i];
                    st += marks[i].T;
                    skk += (double)numbers[i] * numbers[i];
                    skt += numbers[i] * marks[i].T;
                }
                var den = n * skk - sk * sk;
                if (n < 10 || den <= 0)
                {
                    return false;
                }
                pitch = (n * skt - sk * st) / den;
                c0 = (st - pitch * sk) / n;
                for (var i = 0; i < marks.Count; i++)
                {
                    var k = (int)Math.Round((marks[i].T - c0) / pitch);
                    numbers[i] = k;
                    keep[i] = Math.Abs(marks[i].T - (c0 + pitch * k)) < pitch * (iter < 2 ? 0.2 : 0.12);
                }
                // Two strokes on one number: keep the one nearer the line.
                for (var i = 1; i < marks.Count; i++)
                {
                    if (keep[i] && keep[i - 1] && numbers[i] == numbers[i - 1])
                    {
                        var ri = Math.Abs(marks[i].T - (c0 + pitch * numbers[i]));
                        var rj = Math.Abs(marks[i - 1].T - (c0 + pitch * numbers[i - 1]));
                        keep[ri < rj ? i - 1 : i] = false;
                    }
                }
            }
            return true;
        }
        if (!FitLine())
        {
            reason = DetectionTexts.NoRuler;
            return null;
        }

        // The slope once more, from the line through the ticks' starts: a long baseline, so a
        // fraction of a degree (each short tick's own lean is much less certain).
        {
            double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
            for (var i = 0; i < marks.Count; i++)
            {
                if (!keep[i] || clipped && !AtEdge(marks[i]))
                    continue;
                var (x, y) = fromTop ? (marks[i].Points[0].X, marks[i].Points[0].Y) : (marks[i].LastX, marks[i].LastY);
                n++; sx += x; sy += y; sxx += (double)x * x; sxy += (double)x * y;
            }
            var den = n * sxx - sx * sx;
            if (n >= 10 && den > 0)
            {
                var slope = (n * sxy - sx * sy) / den;
                b = -slope;
                var atEdge = clipped ? marks.Select(AtEdge).ToArray() : null;
                (u, v) = Frame(b);
                foreach (var s in marks)
                {
                    s.T = Dot(u, s, s.Yc);
                    s.QTop = Top(s, v);
                    s.QBottom = Bottom(s, v);
                }
                var lineEdge = marks.Where((_, i) => keep[i] && (atEdge is null || atEdge[i])).Select(s => fromTop ? s.QTop : s.QBottom).OrderBy(q => q).ToArray();
                edge = lineEdge[lineEdge.Length / 2];
                if (!FitLine())
                {
                    reason = DetectionTexts.NoRuler;
                    return null;
                }
            }
        }
        var kept = Enumerable.Range(0, marks.Count).Where(i => keep[i]).ToList();
        ticks = kept.Count;
        if (pitch < MinPitch || pitch > MaxPitch || kept.Count < 12)
        {
            reason = DetectionTexts.NoRuler;
            return null;
        }
        var kMin = kept.Min(i => numbers[i]);
        var kMax = kept.Max(i => numbers[i]);
        // Most numbers between the first and last tick are present: a ruler, not a scatter of strokes.
        if (kept.Count < 0.7 * (kMax - kMin + 1))
        {
            reason = DetectionTexts.NoRuler;
            return null;
        }

        // A millimetre ruler: every tenth tick longest, every fifth between. Of a cut ruler only how far
        // each tick reaches past the short ones is seen.
        double Extent(Stroke s) => clipped ? Reach(s) : s.Length;
        var byClass = new double[10];
        var count = new int[10];
        foreach (var i in kept)
        {
            var m = ((numbers[i] % 10) + 10) % 10;
            byClass[m] += Extent(marks[i]);
            count[m]++;
        }
        var tenth = -1;
        var bestLen = 0.0;
        for (var m = 0; m < 10; m++)
        {
            if (count[m] == 0)
                continue;
            var mean = byClass[m] / count[m];
            if (mean > bestLen)
            {
                bestLen = mean;
                tenth = m;
            }
        }
        var fifth = (tenth + 5) % 10;
        var shortLen = Median(kept.Where(i => { var m = ((numbers[i] - tenth) % 5 + 5) % 5; return m != 0; }).Select(i => Extent(marks[i])));
        var fifthLen = count[fifth] > 0 ? byClass[fifth] / count[fifth] : 0;
        var marked = clipped
            ? tenth >= 0 && bestLen - shortLen >= 0.8 * pitch && fifthLen - shortLen >= 0.4 * pitch
            : tenth >= 0 && shortLen > 0 && bestLen >= shortLen * 1.25 && fifthLen >= shortLen * 1.1;
        if (!marked)
        {
            reason = DetectionTexts.NoMillimetreMarks;
            return null;
        }
        if (kMax - kMin < 20)
        {
            reason = DetectionTexts.RulerTooShort;
            return null;
        }

        var tilt = Math.Atan(b) * 180 / Math.PI;
        if (Math.Abs(tilt) > MaxTiltDegrees)
        {
            reason = string.Format(System.Globalization.CultureInfo.InvariantCulture, DetectionTexts.RulerTooTiltedFormat, Math.Abs(tilt));
            return null;
        }

        // 30 mm from a centimetre mark: the first one from which 30 more millimetres are visible,
        // else as far along as the ruler goes.
        var first = kMin + ((tenth - kMin) % 10 + 10) % 10;
        var start = first + 30 <= kMax ? first : Math.Max(kMin, kMax - 30);
        var tStart = c0 + pitch * start;
        var tEnd = tStart + pitch * 30;
        // Into the ruler: away from the edge the ticks start on (of a cut ruler, from the border).
        var across = fromTop != clipped ? v : -v;
        Vector2 OnEdge(double t) => u * (float)t + v * (float)edge;
        var longest = kept.Max(i => marks[i].Length);
        var tMin = c0 + pitch * kMin - 2 * pitch;
        var tMax = c0 + pitch * kMax + 2 * pitch;
        var near = (float)(clipped ? -(longest + 2 * pitch) : -0.8 * pitch);
        var far = (float)(longest * 2.6 + 2 * pitch);
        Vector2 Corner(double t, float d) => OnEdge(t) + across * d;
        var region = new[] { Corner(tMin, near), Corner(tMax, near), Corner(tMax, far), Corner(tMin, far) };
        // Numbers grow to the right on screen: the axis points along increasing x.
        return new RulerReading(pitch, tilt, OnEdge(tStart), OnEdge(tEnd), kept.Count, u, across, region);
    }

    private static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(x => x).ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }

    /// <summary>
    /// The photo's brightness a row at a time, as the finder reads it: a whole picture of it
    /// would be four bytes a pixel (5.8 MB for a camera photo) beside the photo itself.
    /// </summary>
    private sealed class GrayRows(PixelImage image)
    {
        private readonly float[] _row = new float[image.Width];
        private int _y = -1;

        public float[] Row(int y)
        {
            if (y != _y)
            {
                image.GrayRow(y, _row);
                _y = y;
            }
            return _row;
        }
    }
}
