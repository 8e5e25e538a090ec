using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Ui;

/// <summary>
/// What a graphic may need while it draws: the fonts, and paints and tints that are reused from
/// draw to draw instead of being made (and left to the finaliser) each time. A paint handed out
/// is valid until the next call for the same kind of paint.
/// </summary>
public sealed class DrawContext : IDisposable
{
    // Tints are few (a theme's colours, a press tint); a runaway animation of colours is cut off.
    private const int MaxTints = 256;

    private readonly SKPaint _fill = new();
    private readonly SKPaint _stroke = new();
    private readonly SKPaint _picture = new();
    private readonly Dictionary<SKColor, SKColorFilter> _tints = new();

    internal DrawContext(FontLibrary fonts, SpriteCache? sprites = null)
    {
        Fonts = fonts;
        Sprites = sprites;
    }

    public FontLibrary Fonts { get; }

    /// <summary>Where drawn sprites take their pixels from while they are shown (the runtime's).</summary>
    internal SpriteCache? Sprites { get; }

    /// <summary>An antialiased fill of one colour.</summary>
    public SKPaint Fill(SKColor color)
    {
        _fill.Reset();
        _fill.IsAntialias = true;
        _fill.Style = SKPaintStyle.Fill;
        _fill.Color = color;
        return _fill;
    }

    /// <summary>An antialiased stroke of one colour and width.</summary>
    public SKPaint Stroke(SKColor color, float width)
    {
        _stroke.Reset();
        _stroke.IsAntialias = true;
        _stroke.Style = SKPaintStyle.Stroke;
        _stroke.Color = color;
        _stroke.StrokeWidth = width;
        return _stroke;
    }

    /// <summary>A paint for drawing an image, multiplied by <paramref name="tint"/> unless it is white.</summary>
    public SKPaint Picture(SKColor tint)
    {
        _picture.Reset();
        _picture.IsAntialias = true;
        if (tint != SKColors.White)
            _picture.ColorFilter = Tint(tint);
        return _picture;
    }

    /// <summary>A colour filter that multiplies by a colour, made once per colour.</summary>
    public SKColorFilter Tint(SKColor color)
    {
        if (_tints.TryGetValue(color, out var filter))
            return filter;
        if (_tints.Count >= MaxTints)
        {
            // Nothing holds a tint across frames, so they can all go.
            _fill.ColorFilter = _stroke.ColorFilter = _picture.ColorFilter = null;
            foreach (var f in _tints.Values)
                f.Dispose();
            _tints.Clear();
        }
        return _tints[color] = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate);
    }

    public void Dispose()
    {
        _fill.Dispose();
        _stroke.Dispose();
        _picture.Dispose();
        foreach (var f in _tints.Values)
            f.Dispose();
        _tints.Clear();
    }
}
