using System.Numerics;

namespace Yokogao.App.Detection;

/// <summary>
/// The backdrop's colour as a smooth field over the photo: per channel a quadratic in x and y,
/// fitted to the photo's border pixels by trimmed least squares (the subject's hair, neck or
/// shoulders reaching the border are left out as they stand too far from the fit).
/// </summary>
internal sealed class Backdrop
{
    private readonly double[][] _coefficients;
    private readonly float _sx, _sy;

    private Backdrop(double[][] coefficients, float sx, float sy, float spread, bool shadeFree = false)
    {
        _coefficients = coefficients;
        _sx = sx;
        _sy = sy;
        Spread = spread;
        ShadeFree = shadeFree;
    }

    /// <summary>
    /// Whether only the backdrop's hue is compared, not how light it is: for a backdrop lit more
    /// brightly in the middle than the border shows (a spot or a lamp's falloff), where the field
    /// fitted to the border cannot follow the light.
    /// </summary>
    public bool ShadeFree { get; }

    /// <summary>How far a colour at a point of the full photo stands off the backdrop there.</summary>
    public float Distance(Vector3 colour, float x, float y)
    {
        var backdrop = At(x, y);
        if (!ShadeFree)
            return Vector3.Distance(colour, backdrop);
        // The part of the colour across the backdrop's own colour: any shade of it gives none.
        var length = backdrop.Length();
        if (length < 1)
            return colour.Length();
        var along = backdrop / length;
        return (colour - along * Vector3.Dot(colour, along)).Length();
    }

    /// <summary>The typical distance of the border pixels from the fit (texture and noise): the first quartile.</summary>
    public float Spread { get; }

    /// <summary>The backdrop's colour at a point of the full photo.</summary>
    public Vector3 At(float x, float y)
    {
        var u = x * _sx - 1;
        var v = y * _sy - 1;
        double uu = u * u, uv = u * v, vv = v * v;
        float Channel(double[] c) => (float)(c[0] + c[1] * u + c[2] * v + c[3] * uu + c[4] * uv + c[5] * vv);
        return new Vector3(Channel(_coefficients[0]), Channel(_coefficients[1]), Channel(_coefficients[2]));
    }

    /// <summary>
    /// Fields that may be the backdrop: one fitted to the whole border, and one for each colour that
    /// takes a good share of the border, carried over the rest of it (where the subject fills much of
    /// the border, the first fit may have taken the subject for the backdrop); then all of them again
    /// comparing hue alone. Coordinates are those of the reduced photo.
    /// </summary>
    public static IEnumerable<Backdrop> Candidates(float[] r, float[] g, float[] b, int w, int h, bool[] excluded)
    {
        var samples = BorderSamples(w, h, excluded);
        if (samples.Count < 40)
            yield break;
        var fitted = new List<Backdrop>();
        if (Fit(r, g, b, w, h, samples, samples, 0.5) is { } all)
        {
            fitted.Add(all);
            yield return all;
        }
        foreach (var cluster in Clusters(r, g, b, samples, 3).Where(c => c.Count >= samples.Count / 10).OrderByDescending(c => c.Count))
        {
            if (Fit(r, g, b, w, h, cluster, cluster, 0.7) is not { } start)
                continue;
            var model = Grow(r, g, b, w, h, start, samples);
            if (fitted.Any(f => Same(f, model, w, h)))
                continue;
            fitted.Add(model);
            yield return model;
        }
        // Last, the same fields by hue alone.
        foreach (var f in fitted.ToList())
            yield return new Backdrop(f._coefficients, f._sx, f._sy, f.Spread, shadeFree: true);
    }

    /// <summary>Whether two fields agree all over the photo (within a small colour difference at a grid of points).</summary>
    private static bool Same(Backdrop a, Backdrop c, int w, int h)
    {
        for (var y = 0; y <= 2; y++)
            for (var x = 0; x <= 2; x++)
                if (Vector3.Distance(a.At(x * w / 2f, y * h / 2f), c.At(x * w / 2f, y * h / 2f)) >= 12)
                    return false;
        return true;
    }

    private static List<int> BorderSamples(int w, int h, bool[] excluded)
    {
        var samples = new List<int>();
        const int band = 2;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (x >= band && y >= band && x < w - band && y < h - band)
                    continue;
                var i = y * w + x;
                if (!excluded[i])
                    samples.Add(i);
            }
        }
        return samples;
    }

    /// <summary>Border pixels grouped by colour (k-means, a few rounds).</summary>
    private static List<List<int>> Clusters(float[] r, float[] g, float[] b, List<int> samples, int k)
    {
        Vector3 C(int i) => new(r[i], g[i], b[i]);
        var sorted = samples.OrderBy(i => r[i] + g[i] + b[i]).ToList();
        var centres = Enumerable.Range(0, k).Select(j => C(sorted[(int)((j + 0.5) / k * (sorted.Count - 1))])).ToArray();
        var groups = new List<List<int>>();
        for (var round = 0; round < 8; round++)
        {
            groups = Enumerable.Range(0, k).Select(_ => new List<int>()).ToList();
            foreach (var i in samples)
            {
                var c = C(i);
                var best = 0;
                for (var j = 1; j < k; j++)
                    if (Vector3.DistanceSquared(c, centres[j]) < Vector3.DistanceSquared(c, centres[best]))
                        best = j;
                groups[best].Add(i);
            }
            for (var j = 0; j < k; j++)
                if (groups[j].Count > 0)
                    centres[j] = groups[j].Aggregate(Vector3.Zero, (s, i) => s + C(i)) / groups[j].Count;
        }
        return groups;
    }

    private static Backdrop? Fit(float[] r, float[] g, float[] b, int w, int h, List<int> start, List<int> pool, double share)
    {
        if (start.Count < 20)
            return null;
        var samples = pool;
        var sx = 2f / w;
        var sy = 2f / h;
        var keep = start.ToList();
        double[][] coefficients = [new double[6], new double[6], new double[6]];
        var spread = 0f;
        for (var round = 0; round < 5; round++)
        {
            var ata = new double[6, 6];
            var atb = new double[3, 6];
            foreach (var i in keep)
            {
                var u = ((i % w) + 0.5) * sx - 1;
                var v = ((i / w) + 0.5) * sy - 1;
                Span<double> t = [1, u, v, u * u, u * v, v * v];
                for (var p = 0; p < 6; p++)
                {
                    for (var q = 0; q < 6; q++)
                        ata[p, q] += t[p] * t[q];
                    atb[0, p] += t[p] * r[i];
                    atb[1, p] += t[p] * g[i];
                    atb[2, p] += t[p] * b[i];
                }
            }
            // A light hold on the curved terms: where the backdrop shows on only part of the border (one
            // side and a corner), they are barely determined and would bend the field wildly over the
            // middle of the photo, where the subject is.
            for (var p = 3; p < 6; p++)
                ata[p, p] += 0.01 * keep.Count;
            for (var c = 0; c < 3; c++)
            {
                var rhs = new double[6];
                for (var p = 0; p < 6; p++)
                    rhs[p] = atb[c, p];
                coefficients[c] = Solve(ata, rhs) ?? coefficients[c];
            }
            var model = new Backdrop(coefficients, sx, sy, 0);
            var residuals = samples.Select(i => (i, d: Vector3.Distance(new Vector3(r[i], g[i], b[i]), model.At((i % w) + 0.5f, (i / w) + 0.5f)))).OrderBy(p => p.d).ToList();
            var kept = round == 0 ? Math.Max(share, 0.7) : share;
            keep = residuals.Take(Math.Max(20, (int)(residuals.Count * kept))).Select(p => p.i).ToList();
            spread = residuals[residuals.Count / 4].d;
        }
        return new Backdrop(coefficients, sx, sy, spread);
    }

    /// <summary>
    /// A fit to one colour of the border carried over the rest of it: refitted to every border pixel
    /// that the field so far explains, round by round, so a graded backdrop is followed beyond the
    /// shades its colour group held, while hair or skin, standing well off the field, stays out.
    /// </summary>
    private static Backdrop Grow(float[] r, float[] g, float[] b, int w, int h, Backdrop start, List<int> samples)
    {
        var model = start;
        var tolerance = MathF.Max(10f, 3f * start.Spread);
        for (var round = 0; round < 4; round++)
        {
            var inliers = samples.Where(i => Vector3.Distance(new Vector3(r[i], g[i], b[i]), model.At((i % w) + 0.5f, (i / w) + 0.5f)) < tolerance).ToList();
            if (inliers.Count < 40 || Fit(r, g, b, w, h, inliers, inliers, 0.9) is not { } next)
                break;
            model = next;
        }
        return model;
    }

    /// <summary>The same field for coordinates <paramref name="factor"/> times larger.</summary>
    public Backdrop Scaled(int factor) => new(_coefficients, _sx / factor, _sy / factor, Spread, ShadeFree);

    private static double[]? Solve(double[,] a, double[] b)
    {
        var n = b.Length;
        var m = new double[n, n + 1];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
                m[i, j] = a[i, j];
            m[i, n] = b[i];
        }
        for (var col = 0; col < n; col++)
        {
            var pivot = col;
            for (var row = col + 1; row < n; row++)
                if (Math.Abs(m[row, col]) > Math.Abs(m[pivot, col]))
                    pivot = row;
            if (Math.Abs(m[pivot, col]) < 1e-12)
                return null;
            for (var j = 0; j <= n; j++)
                (m[col, j], m[pivot, j]) = (m[pivot, j], m[col, j]);
            for (var row = 0; row < n; row++)
            {
                if (row == col)
                    continue;
                var f = m[row, col] / m[col, col];
                for (var j = col; j <= n; j++)
                    m[row, j] -= f * m[col, j];
            }
        }
        var x = new double[n];
        for (var i = 0; i < n; i++)
            x[i] = m[i, n] / m[i, i];
        return x;
    }
}
