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

    private int _caretIndex = -1;
    private int _selectionStart;
    private int _selectionEnd;
    private SKColor _caretColor = new(0x2B, 0x7C, 0xD3);
    private SKColor _selectionColor = new(0x2B, 0x7C, 0xD3, 0x4C);

    /// <summary>Where the caret stands (a char index into the content), or -1 for none: a field being edited shows it.</summary>
    public int CaretIndex { get => _caretIndex; set => SetDrawn(ref _caretIndex, value); }

    /// <summary>The selected part of the content (char indices), drawn behind the text; empty when the two are equal.</summary>
    public int SelectionStart { get => _selectionStart; set => SetDrawn(ref _selectionStart, value); }
    public int SelectionEnd { get => _selectionEnd; set => SetDrawn(ref _selectionEnd, value); }

    public SKColor CaretColor { get => _caretColor; set => SetDrawn(ref _caretColor, value); }
    public SKColor SelectionColor { get => _selectionColor; set => SetDrawn(ref _selectionColor, value); }

    private TextLayout? _layout;

    protected internal override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        if (Color.Alpha == 0)
            return;
        if (string.IsNullOrEmpty(Content))
        {
            if (CaretIndex >= 0)
                DrawEditing(canvas, width, height, context);
            return;
        }
        var layout = LayoutFor(width, height, context);
        if (CaretIndex >= 0 || SelectionStart != SelectionEnd)
            DrawEditing(canvas, width, height, context);
        var paint = context.Fill(Color);
        foreach (var line in layout.Lines)
            canvas.DrawText(line.Blob, line.X, line.Baseline, paint);
    }

    /// <summary>The selection's band and the caret, on the line they fall on.</summary>
    private void DrawEditing(SKCanvas canvas, float width, float height, DrawContext context)
    {
        var size = string.IsNullOrEmpty(Content) ? FontSize : LayoutFor(width, height, context).FontSize;
        using var font = new SKFont(context.Fonts.Get(Bold), size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var lines = string.IsNullOrEmpty(Content) ? [""] : Layout(font, width);
        var lineHeight = font.Spacing * LineSpacing;
        var total = lines.Count * lineHeight;
        var top = Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0f,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => height - total,
            _ => (height - total) / 2f,
        };
        // Each line's span of the content: the wrap drops at most the spaces and line feeds between lines.
        var start = 0;
        var content = Content.Replace("\r\n", "\n");
        var (from, to) = (Math.Min(SelectionStart, SelectionEnd), Math.Max(SelectionStart, SelectionEnd));
        var caretDrawn = CaretIndex < 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var at = content.IndexOf(line, start, StringComparison.Ordinal);
            if (at < 0)
                at = start;
            var end = at + line.Length;
            var lineWidth = font.MeasureText(line);
            var x0 = Alignment switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => width - lineWidth,
                _ => (width - lineWidth) / 2f,
            };
            float X(int index) => x0 + font.MeasureText(line[..Math.Clamp(index - at, 0, line.Length)]);
            var y = top + i * lineHeight;
            if (from < to && from <= end && to >= at)
            {
                using var band = new SKPaint { Color = SelectionColor, IsAntialias = true };
                canvas.DrawRect(SKRect.Create(X(from), y, X(to) - X(from), lineHeight), band);
            }
            var last = i == lines.Count - 1;
            if (!caretDrawn && CaretIndex >= at && (CaretIndex <= end || last))
            {
                caretDrawn = true;
                var cx = X(CaretIndex);
                var caretWidth = Math.Max(2f, size * 0.07f);
                using var caret = new SKPaint { Color = CaretColor, IsAntialias = true };
                canvas.DrawRect(SKRect.Create(cx - caretWidth / 2, y + lineHeight * 0.12f, caretWidth, lineHeight * 0.76f), caret);
            }
            start = end;
        }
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
        if (Color.Alpha == 0)
            return SKRect.Empty;
        // A field being edited draws its caret and selection across its rectangle, text or none.
        if (CaretIndex >= 0 || SelectionStart != SelectionEnd)
        {
            var whole = SKRect.Create(0, 0, width, height);
            whole.Inflate(InkMargin, InkMargin);
            return whole;
        }
        if (string.IsNullOrEmpty(Content))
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

    /// <summary>The lines the text was last drawn in, as it broke them (none before it was first drawn).</summary>
    public IReadOnlyList<string> DrawnLines => _layout?.Texts ?? [];

    /// <summary>
    /// Where the glyphs were last drawn, in the text's rectangle (origin at its top-left corner,
    /// y down, in its own units); null before the first draw or for an empty text.
    /// </summary>
    public SKRect? DrawnInk
    {
        get
        {
            if (_layout is not { Lines.Count: > 0 } layout || string.IsNullOrEmpty(Content) || layout.Ink.IsEmpty)
                return null;
            return layout.Ink;
        }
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
        var ink = SKRect.Empty;
        foreach (var line in lines)
        {
            var w = font.MeasureText(line, out var glyphs);
            var x = key.Alignment switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => key.Width - w,
                _ => (key.Width - w) / 2f,
            };
            if (line.Length > 0 && SKTextBlob.Create(line, font) is { } blob)
            {
                // The line's own ink (from its origin) for the damage it can do; the text's, for where it was drawn.
                laid.Add(new TextLayout.Line(blob, x, baseline, glyphs));
                if (!glyphs.IsEmpty)
                {
                    glyphs.Offset(x, baseline);
                    if (ink.IsEmpty)
                        ink = glyphs;
                    else
                        ink.Union(glyphs);
                }
            }
            baseline += lineHeight;
        }
        return new TextLayout(key, size, laid) { Texts = lines, Ink = ink };
    }

    protected internal override void OnDestroyed()
    {
        _layout?.Dispose();
        _layout = null;
    }

    // The template's layout stays the template's: the copy lays itself out.
    protected internal override void OnCopied() => _layout = null;

    /// <summary>
    /// The lines the text breaks into at the given width. A Japanese paragraph whose last line
    /// would hold only a few characters (a lone "す。") is broken into lines of even length
    /// instead, each break moved back to just after a "、" or "。" where the next line still fits.
    /// </summary>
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
            var lines = WrapParagraph(font, paragraph, width);
            if (lines.Count >= 2 && ContainsWide(paragraph) && font.MeasureText(lines[^1]) < width * 0.35f)
                lines = Balanced(font, paragraph, width, lines);
            result.AddRange(lines);
        }
        return result;
    }

    /// <summary>The same number of lines at the narrowest width that still gives that many, breaks moved to phrase ends.</summary>
    private static List<string> Balanced(SKFont font, string paragraph, float width, List<string> lines)
    {
        var count = lines.Count;
        float low = width * (count - 1) / count, high = width;
        var best = lines;
        for (var i = 0; i < 12 && high - low > 0.5f; i++)
        {
            var mid = (low + high) / 2;
            var attempt = WrapParagraph(font, paragraph, mid);
            if (attempt.Count <= count)
            {
                best = attempt;
                high = mid;
            }
            else
            {
                low = mid;
            }
        }
        best = [.. best];
        for (var i = 0; i < best.Count - 1; i++)
        {
            var line = best[i];
            // After a "、" or "。", else after a particle before a word, else at a space: the first that fits.
            foreach (var end in new[] { line.LastIndexOfAny(['、', '。']), PhraseEnd(line), line.LastIndexOf(' ') })
            {
                if (end < 2 || end >= line.Length - 1 || end < line.Length / 3)
                    continue;
                var tail = line[(end + 1)..].TrimStart();
                if (font.MeasureText(tail + best[i + 1]) > width)
                    continue;
                best[i] = line[..(end + 1)].TrimEnd();
                best[i + 1] = tail + best[i + 1];
                break;
            }
        }
        return best;
    }

    /// <summary>The last place in a line where a phrase ends: a particle followed by a kanji or katakana word; -1 if none.</summary>
    private static int PhraseEnd(string line)
    {
        for (var k = line.Length - 2; k >= line.Length / 3; k--)
        {
            var next = line[k + 1];
            if ("にをはがでとへも".Contains(line[k]) && !(next >= '\u3040' && next <= '\u309F') && !char.IsPunctuation(next))
                return k;
        }
        return -1;
    }

    private static List<string> WrapParagraph(SKFont font, string paragraph, float width)
    {
        var result = new List<string>();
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
