using SkiaSharp;

namespace Yokogao.App.Ui;

/// <summary>Smooth outlines for the pictures the app draws itself (profiles, lips, ears).</summary>
internal static class SmoothCurve
{
    /// <summary>
    /// Adds a smooth curve through <paramref name="pts"/> (Catmull-Rom as cubic Béziers), starting
    /// a new contour or carrying on the current one from its last point.
    /// </summary>
    public static void Through(SKPath path, IReadOnlyList<SKPoint> pts, bool moveFirst)
    {
        if (moveFirst)
            path.MoveTo(pts[0]);
        else
            path.LineTo(pts[0]);
        for (var i = 0; i < pts.Count - 1; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6, p1.Y + (p2.Y - p0.Y) / 6);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6, p2.Y - (p3.Y - p1.Y) / 6);
            path.CubicTo(c1, c2, p2);
        }
    }
}
