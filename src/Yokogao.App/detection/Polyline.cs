using System.Numerics;

namespace Yokogao.App.Detection;

/// <summary>Small operations on open polylines (lists of points in order).</summary>
internal static class Polyline
{
    /// <summary>A moving average over 2 × <paramref name="radius"/> + 1 points, the ends kept in place.</summary>
    public static Vector2[] Smooth(IReadOnlyList<Vector2> points, int radius)
    {
        var n = points.Count;
        var result = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var r = Math.Min(radius, Math.Min(i, n - 1 - i));
            var sum = Vector2.Zero;
            for (var k = -r; k <= r; k++)
                sum += points[i + k];
            result[i] = sum / (2 * r + 1);
        }
        return result;
    }

    /// <summary>Points <paramref name="step"/> apart along the line.</summary>
    public static Vector2[] Resample(IReadOnlyList<Vector2> points, float step)
    {
        if (points.Count < 2)
            return points.ToArray();
        var result = new List<Vector2> { points[0] };
        var carried = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var length = Vector2.Distance(a, b);
            if (length <= 0)
                continue;
            var at = step - carried;
            while (at <= length)
            {
                result.Add(Vector2.Lerp(a, b, at / length));
                at += step;
            }
            carried = length - (at - step);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Unit normals of a line running top to bottom, pointing away from the subject: to the right of
    /// the direction of travel for a face looking right (y down), to the left otherwise.
    /// </summary>
    public static Vector2[] Normals(IReadOnlyList<Vector2> points, bool facesRight)
    {
        var n = points.Count;
        var normals = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = points[Math.Max(0, i - 1)];
            var b = points[Math.Min(n - 1, i + 1)];
            var t = b - a;
            if (t.LengthSquared() < 1e-12f)
                t = new Vector2(0, 1);
            t = Vector2.Normalize(t);
            // Travelling down (0, 1), the backdrop of a right-facing face is at +x.
            normals[i] = facesRight ? new Vector2(t.Y, -t.X) : new Vector2(-t.Y, t.X);
        }
        return normals;
    }

    /// <summary>Fills the points not found by straight lines between their found neighbours.</summary>
    public static void FillGaps(Vector2[] points, bool[] found)
    {
        var n = points.Length;
        var last = -1;
        for (var i = 0; i < n; i++)
        {
            if (!found[i])
                continue;
            if (last < 0)
            {
                for (var k = 0; k < i; k++)
                    points[k] = points[i];
            }
            else
            {
                for (var k = last + 1; k < i; k++)
                    points[k] = Vector2.Lerp(points[last], points[i], (k - last) / (float)(i - last));
            }
            last = i;
        }
        if (last >= 0)
            for (var k = last + 1; k < n; k++)
                points[k] = points[last];
    }

    /// <summary>The found flags of a line carried over to a resampling of it (nearest original point).</summary>
    public static bool[] CarryFlags(Vector2[] original, bool[] flags, Vector2[] resampled)
    {
        var result = new bool[resampled.Length];
        var j = 0;
        for (var i = 0; i < resampled.Length; i++)
        {
            while (j + 1 < original.Length && Vector2.DistanceSquared(original[j + 1], resampled[i]) <= Vector2.DistanceSquared(original[j], resampled[i]))
                j++;
            result[i] = flags[j];
        }
        return result;
    }
}
