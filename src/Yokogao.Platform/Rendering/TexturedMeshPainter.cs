using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>
/// Draws a textured triangle mesh as a few image fills instead of one vertex draw. Triangles that
/// share one texture-to-screen mapping (all of them, for a flat picture; all but the deformed ones,
/// for a deformed mesh) are filled together through one image shader; a picture shown turned a
/// quarter turn is sampled from a turned copy, so that the fill is a plain scaled blit. On a raster
/// surface this is several times faster than a textured vertex draw, with the same pixels inside
/// each triangle and edges that meet exactly.
/// </summary>
internal static class TexturedMeshPainter
{
    private const float Tolerance = 1e-4f;

    private static readonly ConditionalWeakTable<SKImage, SKImage> Turned = new();
    private static readonly ConditionalWeakTable<SKImage, SKImage> Native = new();

    private static readonly ConditionalWeakTable<SKImage, ScreenCopy> Copies = new();

    /// <summary>The picture as last filled into an upright screen rectangle, at the screen's scale.</summary>
    private sealed class ScreenCopy
    {
        public SKMatrix Map;
        public SKRect Rect;
        public SKImage? Image;
        public SKPointI Origin;

        ~ScreenCopy() => Image?.Dispose();
    }

    /// <summary>
    /// Whether the mesh is one upright rectangle showing the picture unturned or turned a quarter
    /// turn, untinted: it is then drawn as a copy made at the screen's scale, placed on whole
    /// pixels, which costs a plain copy a frame and looks the same whatever clips it.
    /// </summary>
    public static bool DrawsAsCopy(SKPoint[] positions, SKPoint[] texs, ReadOnlySpan<int> triangles, bool tinted, out SKMatrix map, out SKRect rect)
    {
        map = default;
        rect = default;
        if (tinted || triangles.Length != 6 || positions.Length != 4 || texs.Length != 4)
            return false;
        float l = positions[0].X, t = positions[0].Y, r = l, b = t;
        foreach (var p in positions)
        {
            l = MathF.Min(l, p.X);
            r = MathF.Max(r, p.X);
            t = MathF.Min(t, p.Y);
            b = MathF.Max(b, p.Y);
        }
        foreach (var p in positions)
        {
            if ((p.X != l && p.X != r) || (p.Y != t && p.Y != b))
                return false;
        }
        foreach (var i in triangles)
        {
            if ((uint)i >= 4)
                return false;
        }
        if (!TryMap(texs[triangles[0]], texs[triangles[1]], texs[triangles[2]], positions[triangles[0]], positions[triangles[1]], positions[triangles[2]], out map)
            || !TryMap(texs[triangles[3]], texs[triangles[4]], texs[triangles[5]], positions[triangles[3]], positions[triangles[4]], positions[triangles[5]], out var second)
            || !Same(map, second))
            return false;
        var axisAligned = IsUpright(map) || IsQuarterTurn(map);
        rect = new SKRect(l, t, r, b);
        return axisAligned && r - l >= 1 && b - t >= 1;
    }

    public static void Draw(SKCanvas canvas, SKImage image, SKPoint[] positions, SKPoint[] texs, ReadOnlySpan<int> triangles, SKColorFilter? tint)
    {
        // Raster targets only: the window's GPU samples the picture itself, as it always has.
        if (canvas.Context is null && DrawsAsCopy(positions, texs, triangles, tint is not null, out var quadMap, out var quadRect))
        {
            var copy = Copies.GetOrCreateValue(image);
            if (copy.Image is null || !Same(copy.Map, quadMap) || copy.Rect != quadRect)
                MakeCopy(copy, image, quadMap, quadRect, positions, triangles);
            canvas.DrawImage(copy.Image!, copy.Origin.X, copy.Origin.Y);
            return;
        }
        // The GPU samples any mapping alike: it needs neither a turned copy nor one in the raster pixel format.
        var gpu = canvas.Context is not null;
        var groups = new List<(SKMatrix Map, SKPath Path)>();
        try
        {
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                if ((uint)a >= positions.Length || (uint)b >= positions.Length || (uint)c >= positions.Length)
                    continue;
                if (!TryMap(texs[a], texs[b], texs[c], positions[a], positions[b], positions[c], out var map))
                    continue;
                var path = PathFor(groups, map);
                path.MoveTo(positions[a]);
                path.LineTo(positions[b]);
                path.LineTo(positions[c]);
                path.Close();
            }
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            Reduction? reduced = null;
            if (!gpu)
            {
                // The copy is sized by the first group that only scales (or turns) the picture.
                foreach (var (map, _) in groups)
                {
                    if (IsUpright(map) || IsQuarterTurn(map))
                    {
                        reduced = ReductionFor(image, map);
                        break;
                    }
                }
            }
            foreach (var (map, path) in groups)
            {
                var (source, local) = gpu ? (image, map) : reduced is not null ? reduced.Sample(map) : Upright(image, map);
                using var shader = source.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling, local);
                using var paint = new SKPaint { Shader = shader, ColorFilter = tint, IsAntialias = false };
                canvas.DrawPath(path, paint);
            }
        }
        finally
        {
            foreach (var (_, path) in groups)
                path.Dispose();
        }
    }

    /// <summary>
    /// Fills the rectangle as a direct fill would, at the same pixel coordinates (a shifted origin
    /// would round the sampling positions differently), and keeps the part just round it.
    /// </summary>
    private static void MakeCopy(ScreenCopy copy, SKImage image, SKMatrix map, SKRect rect, SKPoint[] positions, ReadOnlySpan<int> triangles)
    {
        var pixels = SKRectI.Ceiling(rect, outwards: true);
        pixels.Inflate(1, 1);
        pixels.Left = Math.Max(0, pixels.Left);
        pixels.Top = Math.Max(0, pixels.Top);
        using var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, pixels.Right), Math.Max(1, pixels.Bottom), SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        var (source, local) = ReductionFor(image, map) is { } reduced ? reduced.Sample(map) : Upright(image, map);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        using (var shader = source.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling, local))
        using (var paint = new SKPaint { Shader = shader, IsAntialias = false })
        using (var path = new SKPath { FillType = SKPathFillType.Winding })
        {
            // The triangles themselves, as the direct fill draws them: where their edges meet decides where rows are cut.
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                path.MoveTo(positions[triangles[t]]);
                path.LineTo(positions[triangles[t + 1]]);
                path.LineTo(positions[triangles[t + 2]]);
                path.Close();
            }
            c.DrawPath(path, paint);
        }
        copy.Image?.Dispose();
        copy.Image = surface.Snapshot(pixels);
        copy.Map = map;
        copy.Rect = rect;
        copy.Origin = new SKPointI(pixels.Left, pixels.Top);
    }

    private static SKPath PathFor(List<(SKMatrix Map, SKPath Path)> groups, SKMatrix map)
    {
        foreach (var (m, p) in groups)
        {
            if (Same(m, map))
                return p;
        }
        var path = new SKPath { FillType = SKPathFillType.Winding };
        groups.Add((map, path));
        return path;
    }

    private static bool Same(SKMatrix x, SKMatrix y)
    {
        var scale = MathF.Max(1f, MathF.Max(MathF.Abs(x.ScaleX) + MathF.Abs(x.SkewX), MathF.Abs(x.SkewY) + MathF.Abs(x.ScaleY)));
        return MathF.Abs(x.ScaleX - y.ScaleX) <= Tolerance * scale && MathF.Abs(x.SkewX - y.SkewX) <= Tolerance * scale
            && MathF.Abs(x.SkewY - y.SkewY) <= Tolerance * scale && MathF.Abs(x.ScaleY - y.ScaleY) <= Tolerance * scale
            && MathF.Abs(x.TransX - y.TransX) <= 0.01f && MathF.Abs(x.TransY - y.TransY) <= 0.01f;
    }

    /// <summary>The affine map taking the texture points t0, t1, t2 to the screen points p0, p1, p2.</summary>
    private static bool TryMap(SKPoint t0, SKPoint t1, SKPoint t2, SKPoint p0, SKPoint p1, SKPoint p2, out SKMatrix map)
    {
        map = default;
        float u1 = t1.X - t0.X, v1 = t1.Y - t0.Y, u2 = t2.X - t0.X, v2 = t2.Y - t0.Y;
        var det = u1 * v2 - u2 * v1;
        var screenArea = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        if (MathF.Abs(det) < 1e-6f || MathF.Abs(screenArea) < 1e-6f)
            return false;
        float x1 = p1.X - p0.X, y1 = p1.Y - p0.Y, x2 = p2.X - p0.X, y2 = p2.Y - p0.Y;
        var sx = (x1 * v2 - x2 * v1) / det;
        var kx = (x2 * u1 - x1 * u2) / det;
        var ky = (y1 * v2 - y2 * v1) / det;
        var sy = (y2 * u1 - y1 * u2) / det;
        map = new SKMatrix(sx, kx, p0.X - sx * t0.X - kx * t0.Y, ky, sy, p0.Y - ky * t0.X - sy * t0.Y, 0, 0, 1);
        return true;
    }

    /// <summary>
    /// For a map that turns the picture a quarter turn, a turned copy of it and the map from the
    /// copy, which then only scales; otherwise the picture itself.
    /// </summary>
    private static (SKImage Image, SKMatrix Map) Upright(SKImage image, SKMatrix map)
    {
        if (IsUpright(map))
        {
            map.SkewX = 0;
            map.SkewY = 0;
            return (Native.GetValue(image, ToNative), map);
        }
        if (!IsQuarterTurn(map))
            return (image, map);
        var copy = Turned.GetValue(image, TurnClockwise);
        // The copy's (x, y) is the picture's (y, H − x): picture = R(copy).
        var r = new SKMatrix(0, 1, 0, -1, 0, image.Height, 0, 0, 1);
        var m = SKMatrix.Concat(map, r);
        // Exact zeros: the slightest skew left by rounding sends Skia down its general (slow) path.
        m.SkewX = 0;
        m.SkewY = 0;
        return (copy, m);
    }

    private static readonly ConditionalWeakTable<SKImage, ReducedCopies> Reductions = new();

    /// <summary>Pictures of fewer pixels than this (256 × 256) are always sampled themselves.</summary>
    internal const long ReduceFromPixels = 256 * 256;

    /// <summary>
    /// For a picture shown at half its size or less (a camera photo in a desktop window), the
    /// picture halved as often as that leaves it no smaller than shown (each halving the mean of
    /// 2 × 2 pixels), upright and in the surface's format, and every triangle samples that: the
    /// full-size turned copy is then never made (a camera photo's 5.8 MB), and what is shown is
    /// sampled at more than half the copy's size, where a linear sample does not skip pixels as
    /// one of the full picture does. Null where the picture is shown at more than half its size,
    /// or no triangle of the mesh is an upright or turned mapping to size the copy by: those draw
    /// as they always have.
    /// </summary>
    private static Reduction? ReductionFor(SKImage image, SKMatrix map)
    {
        // Small pictures (labels, marks) are not worth a copy, and some are redrawn often.
        if ((long)image.Width * image.Height < ReduceFromPixels)
            return null;
        var turned = IsQuarterTurn(map);
        if (!turned && !IsUpright(map))
            return null;
        var scale = turned
            ? MathF.Max(MathF.Abs(map.SkewX), MathF.Abs(map.SkewY))
            : MathF.Max(MathF.Abs(map.ScaleX), MathF.Abs(map.ScaleY));
        if (!(scale > 0) || !float.IsFinite(scale))
            return null;
        var halvings = (int)MathF.Floor(MathF.Log2(1 / scale));
        // Each halving leaves at least 4 × 4 pixels.
        while (halvings > 0 && Math.Min(image.Width, image.Height) >> halvings < 4)
            halvings--;
        return halvings < 1 ? null : Reductions.GetOrCreateValue(image).For(image, turned, halvings);
    }

    /// <summary>Whether the map only scales the picture (no turn, no shear).</summary>
    private static bool IsUpright(SKMatrix map) => MathF.Abs(map.SkewX) < Tolerance && MathF.Abs(map.SkewY) < Tolerance;

    /// <summary>Whether the map turns the picture a quarter turn (either way) and scales it.</summary>
    private static bool IsQuarterTurn(SKMatrix map) => MathF.Abs(map.ScaleX) < Tolerance && MathF.Abs(map.ScaleY) < Tolerance;

    private sealed class ReducedCopies
    {
        // The few sizes lately shown (a record's photo in the view and its list at once, say).
        private readonly List<Reduction> _copies = [];

        public Reduction For(SKImage image, bool turned, int halvings)
        {
            for (var i = 0; i < _copies.Count; i++)
            {
                if (_copies[i].Turned == turned && _copies[i].Halvings == halvings)
                {
                    var hit = _copies[i];
                    _copies.RemoveAt(i);
                    _copies.Insert(0, hit);
                    return hit;
                }
            }
            var made = Reduction.Make(image, turned, halvings);
            _copies.Insert(0, made);
            if (_copies.Count > 2)
            {
                _copies[^1].Image.Dispose();
                _copies.RemoveAt(_copies.Count - 1);
            }
            return made;
        }

        ~ReducedCopies()
        {
            foreach (var copy in _copies)
                copy.Image.Dispose();
        }
    }

    /// <summary>A smaller upright copy of a picture and the map from the copy's pixels to the picture's.</summary>
    private sealed class Reduction(SKImage image, bool turned, int halvings, SKMatrix toPicture)
    {
        public SKImage Image { get; } = image;

        public bool Turned { get; } = turned;

        public int Halvings { get; } = halvings;

        /// <summary>The copy and the map from it to the screen, for a triangle's map from the picture.</summary>
        public (SKImage Image, SKMatrix Map) Sample(SKMatrix map)
        {
            var m = SKMatrix.Concat(map, toPicture);
            // Exact zeros where the map is turned as the copy is, so that it only scales: the
            // slightest skew left by rounding sends Skia down its general (slow) path.
            if (Turned ? IsQuarterTurn(map) : IsUpright(map))
            {
                m.SkewX = 0;
                m.SkewY = 0;
            }
            return (Image, m);
        }

        public static Reduction Make(SKImage picture, bool turned, int halvings)
        {
            var source = picture;
            try
            {
                for (var i = 1; i <= halvings; i++)
                {
                    // The last halving also turns the picture upright, if it is shown turned.
                    var half = Halve(source, turned && i == halvings);
                    if (!ReferenceEquals(source, picture))
                        source.Dispose();
                    source = half;
                }
                // From the copy's pixels to the picture's: unscaled, then (turned) the copy's
                // (x, y) is the picture's (y, H − x).
                float sx = picture.Width / (float)(turned ? source.Height : source.Width);
                float sy = picture.Height / (float)(turned ? source.Width : source.Height);
                var toPicture = turned
                    ? new SKMatrix(0, sx, 0, -sy, 0, picture.Height, 0, 0, 1)
                    : SKMatrix.CreateScale(sx, sy);
                var copy = source;
                source = picture;
                return new Reduction(copy, turned, halvings, toPicture);
            }
            finally
            {
                if (!ReferenceEquals(source, picture))
                    source.Dispose();
            }
        }

        /// <summary>Half the size, each pixel the mean of a 2 × 2 block (a linear sample at exactly half), turned a quarter turn clockwise if asked.</summary>
        private static SKImage Halve(SKImage image, bool turn)
        {
            int w = Math.Max(1, image.Width / 2), h = Math.Max(1, image.Height / 2);
            using var surface = SKSurface.Create(new SKImageInfo(turn ? h : w, turn ? w : h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
            var c = surface.Canvas;
            c.Clear(SKColors.Transparent);
            if (turn)
                c.Concat(new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1));
            c.Scale(w / (float)image.Width * 1f, h / (float)image.Height * 1f);
            using (var paint = new SKPaint())
                c.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
            return surface.Snapshot();
        }
    }

    /// <summary>The picture in the surface's own pixel format, which the scaled blit needs for its fast path.</summary>
    private static SKImage ToNative(SKImage image)
    {
        if (image.ColorType == SKImageInfo.PlatformColorType && image.AlphaType == SKAlphaType.Premul)
            return image;
        using var surface = SKSurface.Create(new SKImageInfo(image.Width, image.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawImage(image, 0, 0);
        return surface.Snapshot();
    }

    private static SKImage TurnClockwise(SKImage image)
    {
        using var surface = SKSurface.Create(new SKImageInfo(image.Height, image.Width, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        // copy (x, y) shows picture (y, H − x), i.e. picture (px, py) lands at (H − py, px).
        c.SetMatrix(new SKMatrix(0, -1, image.Height, 1, 0, 0, 0, 0, 1));
        c.DrawImage(image, 0, 0);
        return surface.Snapshot();
    }
}
