using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Meshes;

/// <summary>
/// The digit displays' glyphs, drawn once from the bundled font. Every glyph has the same height
/// with one baseline, so side by side they read as one line; the decimal point is drawn
/// <see cref="SlotLayout.Shift"/> pixels high and the degree mark as much low, because the layout
/// lowers the one and raises the other by that amount.
/// </summary>
internal static class GlyphSprites
{
    /// <summary>0–9, the point, the mark for ≥ 0 ("mm 前方"), for a negative value ("mm 後方"), a filler.</summary>
    public static Sprite[] Millimetre(SKTypeface face, float size, SKColor ink, SKColor ahead, SKColor behind)
    {
        var sprites = Digits(face, size, ink);
        sprites.Add(Mark(face, size, [("mm", ink, 0.62f), (" 前方", ahead, 0.5f)]));
        sprites.Add(Mark(face, size, [("mm", ink, 0.62f), (" 後方", behind, 0.5f)]));
        sprites.Add(Filler(size));
        return [.. sprites];
    }

    /// <summary>0–9, the point, the degree mark, the mark for a value &gt; 0 ("左回り"), for ≤ 0 ("右回り"), a filler.</summary>
    public static Sprite[] Degree(SKTypeface face, float size, SKColor ink, SKColor left, SKColor right)
    {
        var sprites = Digits(face, size, ink);
        sprites.Add(Glyph(face, size, "°", ink, 1f, -SlotLayout.Shift));
        sprites.Add(Mark(face, size, [(" 左回り", left, 0.5f)]));
        sprites.Add(Mark(face, size, [(" 右回り", right, 0.5f)]));
        sprites.Add(Filler(size));
        return [.. sprites];
    }

    private static List<Sprite> Digits(SKTypeface face, float size, SKColor ink)
    {
        var sprites = new List<Sprite>();
        for (var d = 0; d <= 9; d++)
            sprites.Add(Glyph(face, size, d.ToString(System.Globalization.CultureInfo.InvariantCulture), ink, 1f, 0));
        sprites.Add(Glyph(face, size, ".", ink, 1f, SlotLayout.Shift));
        return sprites;
    }

    private static (float Height, float Baseline) Metrics(SKTypeface face, float size)
    {
        using var font = new SKFont(face, size);
        var m = font.Metrics;
        // Digits need cap height and a little below; the line box keeps every glyph the same height.
        var height = MathF.Ceiling(size * 1.1f);
        var capHeight = m.CapHeight > 0 ? m.CapHeight : size * 0.7f;
        return (height, MathF.Round((height + capHeight) * 0.5f));
    }

    /// <summary>One glyph; <paramref name="raise"/> pixels above the baseline (negative: below).</summary>
    private static Sprite Glyph(SKTypeface face, float size, string text, SKColor ink, float scale, float raise)
    {
        SKFont Font() => new(face, size * scale) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var (height, baseline) = Metrics(face, size);
        int width;
        using (var measure = Font())
            width = (int)MathF.Ceiling(measure.MeasureText(text) + size * 0.06f);
        // The drawing runs again whenever the sprite's pixels were let go: it makes its own font.
        return Sprite.Draw(Math.Max(1, width), (int)height, canvas =>
        {
            using var font = Font();
            using var paint = new SKPaint { Color = ink, IsAntialias = true };
            canvas.DrawText(text, size * 0.03f, baseline - raise, font, paint);
        });
    }

    /// <summary>A unit mark of several runs, each with its own colour and relative size, on the common baseline.</summary>
    private static Sprite Mark(SKTypeface face, float size, (string Text, SKColor Ink, float Scale)[] runs)
    {
        var (height, baseline) = Metrics(face, size);
        SKFont[] Fonts() => runs.Select(r => new SKFont(face, size * r.Scale) { Edging = SKFontEdging.Antialias, Subpixel = true }).ToArray();
        float[] widths;
        var measure = Fonts();
        try
        {
            widths = runs.Select((r, i) => measure[i].MeasureText(r.Text)).ToArray();
        }
        finally
        {
            foreach (var f in measure)
                f.Dispose();
        }
        var width = (int)MathF.Ceiling(widths.Sum() + size * 0.12f);
        // The drawing runs again whenever the sprite's pixels were let go: it makes its own fonts.
        return Sprite.Draw(Math.Max(1, width), (int)height, canvas =>
        {
            var fonts = Fonts();
            try
            {
                var x = size * 0.08f;
                for (var i = 0; i < runs.Length; i++)
                {
                    using var paint = new SKPaint { Color = runs[i].Ink, IsAntialias = true };
                    canvas.DrawText(runs[i].Text, x, baseline, fonts[i], paint);
                    x += widths[i];
                }
            }
            finally
            {
                foreach (var f in fonts)
                    f.Dispose();
            }
        });
    }

    private static Sprite Filler(float size) => Sprite.Draw(1, (int)MathF.Ceiling(size * 1.1f), _ => { });
}
