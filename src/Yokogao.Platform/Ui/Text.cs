using SkiaSharp;

namespace Yokogao.Platform.Ui;

/// <summary>
/// Text in the rectangle, wrapped to its width (Japanese breaks between any two characters,
/// other text at spaces where it can) and aligned in nine ways. Line breaks in the text stand.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32;

    public bool Bold { get; set; }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the font (not below this size) until the text fits the rectangle; 0 keeps the size.</summary>
    public float MinFontSize { get; set; }

    protected internal override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        if (string.IsNullOrEmpty(Content) || Color.Alpha == 0)
            return;
        var size = FontSize;
        using var font = new SKFont(context.Fonts.Get(Bold), size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var lines = Layout(font, width);
        while (MinFontSize > 0 && size > MinFontSize && lines.Count * font.Spacing * LineSpacing > height + 0.5f)
        {
            size = Math.Max(MinFontSize, size - 1);
            font.Size = size;
            lines = Layout(font, width);
        }

        var lineHeight = font.Spacing * LineSpacing;
        var total = lines.Count * lineHeight;
        var top = Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0f,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => height - total,
            _ => (height - total) / 2f,
        };
        var metrics = font.Metrics;
        // Centre the glyphs in each line box: half the extra line spacing above the ascent.
        var baseline = top + (lineHeight - (metrics.Descent - metrics.Ascent)) / 2f - metrics.Ascent;
        using var paint = FillPaint(Color);
        foreach (var line in lines)
        {
            var w = font.MeasureText(line);
            var x = Alignment switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => width - w,
                _ => (width - w) / 2f,
            };
            canvas.DrawText(line, x, baseline, font, paint);
            baseline += lineHeight;
        }
    }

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
