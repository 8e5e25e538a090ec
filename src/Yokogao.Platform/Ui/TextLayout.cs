using SkiaSharp;

namespace Yokogao.Platform.Ui;

/// <summary>A text's lines as laid out for one content, size and rectangle, ready to draw.</summary>
internal sealed class TextLayout(TextLayout.Key key, float fontSize, List<TextLayout.Line> lines) : IDisposable
{
    /// <summary>Everything the layout depends on; a change of any of them lays the text out again.</summary>
    public readonly record struct Key(string Content, float FontSize, bool Bold, TextAlign Alignment, float LineSpacing, bool Wrap,
        float MinFontSize, float Width, float Height);

    /// <summary>One line: its glyphs, where its baseline starts in the text's box (y down), and its glyphs' outline bounds from there.</summary>
    public readonly record struct Line(SKTextBlob Blob, float X, float Baseline, SKRect Ink);

    public Key For { get; } = key;

    /// <summary>The size after shrinking to fit.</summary>
    public float FontSize { get; } = fontSize;

    public List<Line> Lines { get; } = lines;

    /// <summary>The lines' texts, every line (empty ones too), as broken.</summary>
    public IReadOnlyList<string> Texts { get; init; } = [];

    /// <summary>The glyphs' tight bounds in the text's box (y down); empty for no glyphs.</summary>
    public SKRect Ink { get; init; } = SKRect.Empty;

    public void Dispose()
    {
        foreach (var line in Lines)
            line.Blob.Dispose();
        Lines.Clear();
    }
}
