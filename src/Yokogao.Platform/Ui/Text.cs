using SkiaSharp;

namespace Yokogao.Platform.Ui;

/// <summary>
/// Text in the rectangle, wrapped to its width (Japanese breaks between any two characters,
/// other text at spaces where it can) and aligned in nine ways. Line breaks in the text stand.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    private string _content = "";
    private float _fontSize = 32;
    private bool _bold;
    private TextAlign _alignment = TextAlign.MiddleCenter;
    private float _lineSpacing = 1f;
    private bool _wrap = true;
    private float _minFontSize;

    public string Content { get => _content; set => SetDrawn(ref _content, value); }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }

    public bool Bold { get => _bold; set => SetDrawn(ref _bold, value); }

    public TextAlign Alignment { get => _alignment; set => SetDrawn(ref _alignment, value); }

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get => _lineSpacing; set => SetDrawn(ref _lineSpacing, value); }

    public bool Wrap { get => _wrap; set => SetDrawn(ref _wrap, value); }

    /// <summary>Shrinks the font (not below this size) until the text fits the rectangle; 0 keeps the size.</summary>
    public float MinFontSize { get => _minFontSize; set => SetDrawn(ref _minFontSize, value); }

    private TextLayout? _layout;

    protected internal override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        if (string.IsNullOrEmpty(Content) || Color.Alpha == 0)
            return;
        var layout = LayoutFor(width, height, context);
        var paint = context.Fill(Color);
        foreach (var line in layout.Lines)
            canvas.DrawText(line.Blob, line.X, line.Baseline, paint);
    }

    private TextLayout LayoutFor(float width, float height, DrawContext context)
    {
        var key = new TextLayout.Key(Content, FontSize, Bold, Alignment, LineSpacing, Wrap, MinFontSize, width, height);
        if (_layout is null || _layout.For != key)
        {
            // Laid out once per change of content, size or rectangle; every other draw reuses it.
            _layout?.Dispose();
            _layout = BuildLayout(key, context);
        }
        return _layout;
    }

    /// <summary>How far past its glyphs' outlines a text may colour pixels (antialiasing, subpixel positions), in its own units.</summary>
    private const float InkMargin = 2f;

    // Only the glyphs are drawn, and they may reach past the rectangle (a line that does not wrap,
    // tall accents): the extent is the lines' glyph outlines, a little wider.
    protected internal override SKRect? DrawnBounds(float width, float height, DrawContext context)
    {
        if (string.IsNullOrEmpty(Content) || Color.Alpha == 0)
            return SKRect.Empty;
        var bounds = SKRect.Empty;
        foreach (var line in LayoutFor(width, height, context).Lines)
        {
            var ink = line.Ink;
            if (ink.IsEmpty)
                continue;
            ink.Offset(line.X, line.Baseline);
            ink.Inflate(InkMargin, InkMargin);
            if (bounds.IsEmpty)
                bounds = ink;
            else
                bounds.Union(ink);
        }
        return bounds;
    }

    /// <summary>The font size the text is drawn at after shrinking to fit (the set size until first drawn).</summary>
    public float DrawnFontSize => _layout?.FontSize ?? FontSize;

    private TextLayout BuildLayout(TextLayout.Key key, DrawContext context)
    {
        var size = key.FontSize;
        using var font = new SKFont(context.Fonts.Get(key.Bold), size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var lines = Layout(font, key.Width);
        // Too tall, or (for a text that does not wrap) too wide: smaller, down to the minimum.
        while (key.MinFontSize > 0 && size > key.MinFontSize
            && (lines.Count * font.Spacing * key.LineSpacing > key.Height + 0.5f
                || (!key.Wrap && lines.Any(l => font.MeasureText(l) > key.Width + 0.5f))))
        {
            size = Math.Max(key.MinFontSize, size - 1);
            font.Size = size;
            lines = Layout(font, key.Width);
        }

        var lineHeight = font.Spacing * key.LineSpacing;
        var total = lines.Count * lineHeight;
        var top = key.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0f,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => key.Height - total,
            _ => (key.Height - total) / 2f,
        };
        var metrics = font.Metrics;
        // Centre the glyphs in each line box: half the extra line spacing above the ascent.
        var baseline = top + (lineHeight - (metrics.Descent - metrics.Ascent)) / 2f - metrics.Ascent;
        var laid = new List<TextLayout.Line>(lines.Count);
        foreach (var line in lines)
        {
            var w = font.MeasureText(line);
            var x = key.Alignment switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => key.Width - w,
                _ => (key.Width - w) / 2f,
            };
            if (line.Length > 0 && SKTextBlob.Create(line, font) is { } blob)
            {
                font.MeasureText(line, out var ink);
                laid.Add(new TextLayout.Line(blob, x, baseline, ink));
            }
            baseline += lineHeight;
        }
        return new TextLayout(key, size, laid);
    }

    protected internal override void OnDestroyed()
    {
        _layout?.Dispose();
        _layout = null;
    }

    // The template's layout stays the template's: the copy lays itself out.
    protected internal override void OnCopied() => _layout = null;

    /// <summary>The lines the text breaks into at the given width.</summary>
    internal List<string> Layout(SKFont font, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in Content.Replace("\r\n", "\n").Split('\n'))
        {
            if (!Wrap || font.MeasureText(paragraph) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            var line = new System.Text.StringBuilder();
            var elements = System.Globalization.StringInfo.GetTextElementEnumerator(paragraph);
            while (elements.MoveNext())
            {
                var element = (string)elements.Current;
                var candidate = line + element;
                if (line.Length > 0 && font.MeasureText(candidate) > width)
                {
                    var text = line.ToString();
                    var space = text.LastIndexOf(' ');
                    if (space > 0 && !ContainsWide(text) && element != " ")
                    {
                        result.Add(text[..space]);
                        line.Clear().Append(text[(space + 1)..]);
                    }
                    else
                    {
                        result.Add(text.TrimEnd());
                        line.Clear();
                        if (element == " ")
                            continue;
                    }
                }
                // Closing punctuation never starts a line.
                if (line.Length == 0 && result.Count > 0 && "、。，．）」』！？".Contains(element, StringComparison.Ordinal))
                {
                    result[^1] += element;
                    continue;
                }
                line.Append(element);
            }
            result.Add(line.ToString());
        }
        return result;
    }

    private static bool ContainsWide(string s)
    {
        foreach (var ch in s)
        {
            if (ch >= 0x3000)
                return true;
        }
        return false;
    }
}
