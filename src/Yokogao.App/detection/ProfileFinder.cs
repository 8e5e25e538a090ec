using System.Numerics;
using System.Runtime.InteropServices;

namespace Yokogao.App.Detection;

/// <summary>The front edge of a profile, forehead to neck, to a fraction of a pixel.</summary>
/// <param name="Points">Points along the edge, top to bottom, half a pixel apart.</param>
/// <param name="Outward">The unit normal at each point, from the subject into the backdrop.</param>
/// <param name="Sharp">Whether the edge was found at that point (not interpolated over a gap).</param>
/// <param name="FacesRight">Whether the face looks to the right of the photo.</param>
internal sealed record ProfileEdge(Vector2[] Points, Vector2[] Outward, bool[] Sharp, bool FacesRight);

/// <summary>
/// Finds the subject's silhouette against the backdrop and traces its front edge. The backdrop is
/// modelled as a smooth (quadratic) colour field fitted to the photo's borders, ignoring whatever of
/// the subject reaches them; the silhouette is what differs from it, without the ruler. Its outline is
/// traced on a reduced copy, then every point is moved along the outline's normal to where the colour
/// is half way between backdrop and subject in the full photo.
/// </summary>
internal static class ProfileFinder
{
    private const int WorkingSide = 420;

    /// <summary>Outline pixels in a row along the photo's border that mean the subject goes on beyond it.</summary>
    private const int BorderRun = 6;

    /// <summary>
    /// The front edge for the most likely backdrop and facing direction, then for the other facing and
    /// the other candidate backdrops, as long as the caller asks.
    /// </summary>
    public static IEnumerable<ProfileEdge> FindAll(PixelImage image, RulerReading? ruler)
    {
        var factor = Math.Max(1, (int)Math.Round(Math.Max(image.Width, image.Height) / (double)WorkingSide));
        var (r, g, b, w, h) = image.Reduced(factor);
        var excluded = new bool[w * h];
        if (ruler is not null)
            MarkRegion(excluded, w, h, ruler.Region, factor);
        foreach (var candidate in Backdrop.Candidates(r, g, b, w, h, excluded))
        {
            foreach (var edge in Find(image, candidate.Scaled(factor), r, g, b, w, h, factor, excluded))
                yield return edge;
        }
    }

    public static ProfileEdge? Find(PixelImage image, RulerReading? ruler) => FindAll(image, ruler).FirstOrDefault();

    private static IEnumerable<ProfileEdge> Find(PixelImage image, Backdrop model, float[] r, float[] g, float[] b, int w, int h, int factor, bool[] excluded)
    {
        var distance = new float[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                distance[i] = excluded[i] ? 0 : model.Distance(new Vector3(r[i], g[i], b[i]), (x + 0.5f) * factor, (y + 0.5f) * factor);
            }
        }
        // Whatever stands clearly off the backdrop is the subject, skin as much as hair: split on the
        // logarithm of the distance, or a split may fall between skin and dark hair.
        var threshold = MathF.Max(MathF.Exp(OtsuOfLogs(distance, excluded)) - 1, MathF.Max(14f, 4f * model.Spread));
        var mask = new bool[w * h];
        for (var i = 0; i < mask.Length; i++)
            mask[i] = !excluded[i] && distance[i] > threshold;
        Open(mask, w, h);
        // The distances are done with once the mask is made: their memory labels the mask's parts.
        if (!KeepLargest(mask, w, h, w * h / 40, MemoryMarshal.Cast<float, int>(distance.AsSpan())))
            yield break;

        // The likelier facing first; the other when the caller finds no face that way (hair the colour
        // of the backdrop can leave the back of the head with a bump more like a nose).
        foreach (var (facesRight, noseRow) in Facings(mask, w, h))
        {
            if (Trace(image, model, mask, w, h, factor, facesRight, noseRow) is { } edge)
                yield return edge;
        }
    }

    private static ProfileEdge? Trace(PixelImage image, Backdrop model, bool[] mask, int w, int h, int factor, bool facesRight, int noseRow)
    {
        var startX = facesRight ? RowExtreme(mask, w, noseRow, true) : RowExtreme(mask, w, noseRow, false);
        var contour = Trace(mask, w, h, startX, noseRow);
        if (contour.Count < 40)
            return null;
        var run = FrontRun(contour, w, h);
        if (run.Count < 40)
            return null;

        // To the full photo: pixel centres, lightly smoothed, half a pixel apart.
        var coarse = run.Select(p => new Vector2((p.X + 0.5f) * factor, (p.Y + 0.5f) * factor)).ToArray();
        var smooth = Polyline.Smooth(coarse, 2);
        var spaced = Polyline.Resample(smooth, 1f);
        if (spaced.Length < 20)
            return null;
        var normals = Polyline.Normals(Polyline.Smooth(spaced, Math.Max(2, factor)), facesRight);
        var refined = new Vector2[spaced.Length];
        var sharp = new bool[spaced.Length];
        var contrast = new float[spaced.Length];
        var reach = factor * 2.5f + 4;
        for (var i = 0; i < spaced.Length; i++)
        {
            if (Refine(image, model, spaced[i], normals[i], reach, 12, out var at, out contrast[i]))
            {
                refined[i] = at;
                sharp[i] = true;
            }
        }
        if (sharp.Count(s => s) < spaced.Length / 2)
            return null;

        // A fleck of the backdrop's texture touching the subject joins it in the reduced mask, and the
        // outline runs round it: its edge is far fainter than the subject's own. Such points are taken
        // as not seen, bridged from their neighbours, and looked for once more from the bridge, further
        // out, where only the subject's edge counts.
        var strong = 0.4f * Median(contrast.Where((_, i) => sharp[i]));
        for (var i = 0; i < spaced.Length; i++)
            sharp[i] &= contrast[i] >= strong;
        if (sharp.Any(s => !s))
        {
            var bridged = (Vector2[])refined.Clone();
            Polyline.FillGaps(bridged, sharp);
            var across = Polyline.Normals(Polyline.Smooth(bridged, Math.Max(2, factor)), facesRight);
            for (var i = 0; i < spaced.Length; i++)
            {
                if (!sharp[i] && Refine(image, model, bridged[i], across[i], 2 * reach, strong, out var at, out _))
                {
                    refined[i] = at;
                    sharp[i] = true;
                }
            }
        }
        if (sharp.Count(s => s) < spaced.Length / 2)
            return null;
        Polyline.FillGaps(refined, sharp);
        var fine = Polyline.Smooth(refined, 1);
        var points = Polyline.Resample(fine, 0.5f);
        var sharpFine = Polyline.CarryFlags(fine, sharp, points);
        var outward = Polyline.Normals(Polyline.Smooth(points, 4), facesRight);
        return new ProfileEdge(points, outward, sharpFine, facesRight);
    }

    /// <summary>Moves a point along the normal to the half-way colour between subject and backdrop.</summary>
    private static bool Refine(PixelImage image, Backdrop model, Vector2 p, Vector2 n, float reach, float minContrast, out Vector2 at, out float contrast)
    {
        at = p;
        contrast = 0;
        const float step = 0.5f;
        var count = (int)(2 * reach / step) + 1;
        Span<float> d = stackalloc float[count];
        for (var k = 0; k < count; k++)
        {
            var q = p + n * (-reach + k * step);
            d[k] = model.Distance(image.Sample(q.X, q.Y), q.X, q.Y);
        }
        var ends = Math.Max(2, count / 8);
        float inner = 0, outer = 0;
        for (var k = 0; k < ends; k++)
        {
            inner += d[k];
            outer += d[count - 1 - k];
        }
        inner /= ends;
        // The backdrop's own level is next to nothing: in a narrow notch (between the lips) the far
        // end of the line may already lie on the subject again.
        outer /= ends;
        contrast = inner - outer;
        if (contrast < minContrast)
            return false;
        var level = (inner + outer) / 2;
        var best = float.MaxValue;
        var found = false;
        for (var k = 0; k < count - 1; k++)
        {
            if (d[k] >= level && d[k + 1] < level)
            {
                var s = -reach + (k + (d[k] - level) / (d[k] - d[k + 1])) * step;
                if (MathF.Abs(s) < MathF.Abs(best))
                {
                    best = s;
                    found = true;
                }
            }
        }
        if (!found)
            return false;
        at = p + n * best;
        return true;
    }

    private static float Median(IEnumerable<float> values)
    {
        var a = values.OrderBy(x => x).ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }

    private static void MarkRegion(bool[] excluded, int w, int h, Vector2[] corners, int factor)
    {
        var minX = (int)Math.Floor(corners.Min(c => c.X) / factor) - 1;
        var maxX = (int)Math.Ceiling(corners.Max(c => c.X) / factor) + 1;
        var minY = (int)Math.Floor(corners.Min(c => c.Y) / factor) - 1;
        var maxY = (int)Math.Ceiling(corners.Max(c => c.Y) / factor) + 1;
        for (var y = Math.Max(0, minY); y <= Math.Min(h - 1, maxY); y++)
        {
            for (var x = Math.Max(0, minX); x <= Math.Min(w - 1, maxX); x++)
            {
                var p = new Vector2((x + 0.5f) * factor, (y + 0.5f) * factor);
                if (InsideGrown(corners, p, factor * 1.5f))
                    excluded[y * w + x] = true;
            }
        }
    }

    private static bool InsideGrown(Vector2[] quad, Vector2 p, float grow)
    {
        for (var i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            var e = Vector2.Normalize(b - a);
            var normal = new Vector2(e.Y, -e.X);
            var centre = quad.Aggregate(Vector2.Zero, (s, q) => s + q) / quad.Length;
            var side = Vector2.Dot(centre - a, normal) > 0 ? 1 : -1;
            if (Vector2.Dot(p - a, normal) * side < -grow)
                return false;
        }
        return true;
    }

    /// <summary>Otsu's split of log(1 + value) over the pixels not excluded (the logarithms taken as read, not kept).</summary>
    private static float OtsuOfLogs(float[] values, bool[] excluded)
    {
        const int bins = 256;
        var max = 0f;
        for (var i = 0; i < values.Length; i++)
            if (!excluded[i])
                max = MathF.Max(max, MathF.Log(1 + values[i]));
        if (max <= 0)
            return 0;
        var hist = new double[bins];
        var total = 0;
        for (var i = 0; i < values.Length; i++)
        {
            if (excluded[i])
                continue;
            hist[Math.Min(bins - 1, (int)(MathF.Log(1 + values[i]) / max * (bins - 1)))]++;
            total++;
        }
        double sum = 0;
        for (var i = 0; i < bins; i++)
            sum += i * hist[i];
        double sumB = 0, wB = 0, best = -1;
        var at = 0;
        for (var i = 0; i < bins; i++)
        {
            wB += hist[i];
            if (wB == 0)
                continue;
            var wF = total - wB;
            if (wF == 0)
                break;
            sumB += i * hist[i];
            var mB = sumB / wB;
            var mF = (sum - sumB) / wF;
            var between = wB * wF * (mB - mF) * (mB - mF);
            if (between > best)
            {
                best = between;
                at = i;
            }
        }
        return (at + 0.5f) / (bins - 1) * max;
    }

    /// <summary>Removes specks: a pixel stays only with at least five of its eight neighbours set, then grows back.</summary>
    private static void Open(bool[] mask, int w, int h)
    {
        var copy = (bool[])mask.Clone();
        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                var i = y * w + x;
                if (!copy[i])
                    continue;
                var n = 0;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if ((dx != 0 || dy != 0) && copy[i + dy * w + dx])
                            n++;
                if (n < 3)
                    mask[i] = false;
            }
        }
    }

    /// <summary>
    /// Keeps in <paramref name="mask"/> only its largest 4-connected part (the first found of equal
    /// ones), if that has at least <paramref name="atLeast"/> pixels; false, the mask untouched, if not.
    /// <paramref name="label"/> (as long as the mask, any content) is worked in.
    /// </summary>
    private static bool KeepLargest(bool[] mask, int w, int h, int atLeast, Span<int> label)
    {
        label.Clear();
        var stack = new Stack<int>();
        int next = 0, best = 0, bestCount = 0;
        for (var start = 0; start < mask.Length; start++)
        {
            if (!mask[start] || label[start] != 0)
                continue;
            next++;
            var count = 0;
            stack.Push(start);
            label[start] = next;
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                count++;
                var x = i % w;
                var y = i / w;
                if (x > 0) Visit(i - 1, mask, label, stack, next);
                if (x < w - 1) Visit(i + 1, mask, label, stack, next);
                if (y > 0) Visit(i - w, mask, label, stack, next);
                if (y < h - 1) Visit(i + w, mask, label, stack, next);
            }
            if (count > bestCount)
                (best, bestCount) = (next, count);
        }
        if (best == 0 || bestCount < atLeast)
            return false;
        for (var i = 0; i < mask.Length; i++)
            mask[i] = label[i] == best;
        return true;
    }

    private static void Visit(int j, bool[] mask, Span<int> label, Stack<int> stack, int next)
    {
        if (mask[j] && label[j] == 0)
        {
            label[j] = next;
            stack.Push(j);
        }
    }

    private static int RowExtreme(bool[] mask, int w, int y, bool right)
    {
        if (right)
        {
            for (var x = w - 1; x >= 0; x--)
                if (mask[y * w + x])
                    return x;
        }
        else
        {
            for (var x = 0; x < w; x++)
                if (mask[y * w + x])
                    return x;
        }
        return -1;
    }

    /// <summary>
    /// The face is likelier on the side whose outline has the strongest single bump (the nose) against
    /// the rows above and below it: that side and its bump's row first, then the other side's.
    /// </summary>
    private static List<(bool FacesRight, int NoseRow)> Facings(bool[] mask, int w, int h)
    {
        var right = new float[h];
        var left = new float[h];
        int top = -1, bottom = -1;
        for (var y = 0; y < h; y++)
        {
            var xr = RowExtreme(mask, w, y, true);
            var xl = RowExtreme(mask, w, y, false);
            right[y] = xr < 0 ? float.NaN : xr;
            left[y] = xl < 0 ? float.NaN : -xl;
            if (xr >= 0)
            {
                if (top < 0)
                    top = y;
                bottom = y;
            }
        }
        // Rows where the subject runs off the side of the photo show no outline there; a few rows
        // touching it (the tip of a nose) still do.
        void Cut(float[] side, float border)
        {
            for (var y = 0; y < h; y++)
            {
                if (side[y] != border)
                    continue;
                var length = 0;
                while (y + length < h && side[y + length] == border)
                    length++;
                if (length >= BorderRun)
                    for (var k = 0; k < length; k++)
                        side[y + k] = float.NaN;
                y += length - 1;
            }
        }
        Cut(right, w - 1);
        Cut(left, 0);
        var facings = new List<(bool, int)>();
        if (top < 0)
            return facings;
        var reach = Math.Max(4, (bottom - top) / 6);
        var (sr, yr) = Bump(right, reach);
        var (sl, yl) = Bump(left, reach);
        if (sr >= sl)
        {
            if (yr >= 0) facings.Add((true, yr));
            if (yl >= 0) facings.Add((false, yl));
        }
        else
        {
            if (yl >= 0) facings.Add((false, yl));
            if (yr >= 0) facings.Add((true, yr));
        }
        return facings;
    }

    private static (float Score, int Row) Bump(float[] side, int reach)
    {
        var best = 0f;
        var row = -1;
        for (var y = 0; y < side.Length; y++)
        {
            if (float.IsNaN(side[y]))
                continue;
            float above = float.MaxValue, below = float.MaxValue;
            var ok = true;
            for (var d = 1; d <= reach && ok; d++)
            {
                if (y - d < 0 || y + d >= side.Length || float.IsNaN(side[y - d]) || float.IsNaN(side[y + d]))
                {
                    ok = false;
                    break;
                }
                above = MathF.Min(above, side[y - d]);
                below = MathF.Min(below, side[y + d]);
            }
            if (!ok)
                continue;
            var score = side[y] - MathF.Max(above, below);
            if (score > best)
            {
                best = score;
                row = y;
            }
        }
        return (best, row);
    }

    private static readonly (int X, int Y)[] Ring =
        [(1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1)];

    /// <summary>The outer outline through a boundary pixel, by following its neighbours (closed, once round).</summary>
    private static List<(int X, int Y)> Trace(bool[] mask, int w, int h, int sx, int sy)
    {
        bool At(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && mask[y * w + x];
        var contour = new List<(int, int)> { (sx, sy) };
        var cx = sx;
        var cy = sy;
        // The start is its row's outermost pixel: the neighbour beyond it is backdrop.
        var back = At(sx + 1, sy) ? 4 : 0;
        var limit = 16 * (w + h);
        for (var step = 0; step < limit; step++)
        {
            var found = -1;
            for (var k = 1; k <= 8; k++)
            {
                var dir = (back + k) % 8;
                if (At(cx + Ring[dir].X, cy + Ring[dir].Y))
                {
                    found = dir;
                    break;
                }
            }
            if (found < 0)
                break;
            var prev = Ring[(found + 7) % 8];
            var nx = cx + Ring[found].X;
            var ny = cy + Ring[found].Y;
            back = Array.IndexOf(Ring, (prev.X - Ring[found].X, prev.Y - Ring[found].Y));
            cx = nx;
            cy = ny;
            if (cx == sx && cy == sy)
                break;
            contour.Add((cx, cy));
        }
        return contour;
    }

    /// <summary>
    /// From the nose along the outline both ways until it meets the photo's border: the front edge,
    /// ordered from top to bottom.
    /// </summary>
    private static List<(int X, int Y)> FrontRun(List<(int X, int Y)> contour, int w, int h)
    {
        // Leaving the photo is running along its border for a while: a nose tip or a chin that only
        // touches the border is passed.
        var n = contour.Count;
        var onBorder = contour.Select(p => p.X <= 0 || p.Y <= 0 || p.X >= w - 1 || p.Y >= h - 1).ToArray();
        var exit = new bool[n];
        if (onBorder.All(b => b))
            Array.Fill(exit, true);
        else
        {
            var first = Array.IndexOf(onBorder, false);
            for (var k = 1; k <= n; k++)
            {
                var i = (first + k) % n;
                if (!onBorder[i])
                    continue;
                var length = 0;
                while (onBorder[(i + length) % n])
                    length++;
                for (var j = 0; j < length; j++)
                    exit[(i + j) % n] = length >= BorderRun;
                k += length - 1;
            }
        }
        var forward = new List<(int X, int Y)>();
        for (var i = 0; i < n && !exit[i]; i++)
            forward.Add(contour[i]);
        var backward = new List<(int X, int Y)>();
        for (var i = 1; i < n - forward.Count && !exit[n - i]; i++)
            backward.Add(contour[n - i]);
        var probe = Math.Min(30, Math.Min(forward.Count, backward.Count) - 1);
        var forwardDown = probe <= 0 ? forward.Count > backward.Count : forward[probe].Y > backward[probe].Y;
        var run = new List<(int X, int Y)>();
        if (forwardDown)
        {
            run.AddRange(Enumerable.Reverse(backward));
            run.AddRange(forward);
        }
        else
        {
            run.AddRange(Enumerable.Reverse(forward));
            run.AddRange(backward);
        }
        return run;
    }
}
