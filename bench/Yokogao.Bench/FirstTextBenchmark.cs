/*
 * Times a cold start of text drawing: each benchmark opens the regular and bold faces, draws the
 * same labels through Draw, then purges the glyph cache. Setup makes the bitmap, canvas and paint
 * once, so their cost stays out of the figures, and both benchmarks draw onto that one canvas. The
 * two differ only in how the faces are opened and closed, which makes their difference the cost of
 * the font library's way of loading.
 */
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.Bench;

/// <summary>
/// The bundled faces opened and a screen of text drawn in them the first time (the menu's and
/// the lip adjustment page's labels at 1080 × 1920, no glyph of them drawn before), through the
/// app's font library beside the faces as the drawing library opens the files itself (mapped).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FirstTextBenchmark
{
    private static readonly string FontDir = Path.Combine(Yokogao.App.YokogaoApp.AssetsDirectory, "fonts");
    private static readonly string RegularPath = Path.Combine(FontDir, "NotoSansJP-Regular.ttf");
    private static readonly string BoldPath = Path.Combine(FontDir, "NotoSansJP-Bold.ttf");

    /// <summary>
    /// Text, size in pixels and weight of each label, drawn from top to bottom. The sizes add up to
    /// 914, so with the 1.3 line step the last baseline falls near 1188, inside the 1920 pixel
    /// bitmap; labels added past its lower edge would no longer measure visible drawing.
    /// </summary>
    private static readonly (string Text, float Size, bool Bold)[] Screen =
    [
        ("メニュー", 40, true), ("横顔シミュレーション", 44, true), ("撮影・記録・比較をこの端末で", 30, false),
        ("撮影する", 52, true), ("横顔を撮影して口元を調整します", 30, false), ("記録を見る", 52, true),
        ("保存した記録の一覧と比較", 30, false), ("設定", 52, true), ("会員情報・使い方・お問い合わせ", 30, false),
        ("端末の空き容量（メガバイト）： 5986", 28, false), ("撮影", 44, true), ("次へ", 36, true),
        ("口元を調整します", 44, true), ("キー操作 F1", 26, true), ("上唇・下唇を 0.1 mm", 32, false),
        ("ずつ前後に動かし、変化を確かめます。", 32, false), ("Eライン (mm)・鼻唇角 (°)", 24, true),
        ("調整前 調整後 目安", 20, false), ("上唇 下唇 鼻唇角 −3.8 −0.3 93.3° 90–110°", 24, true),
        ("Eライン：鼻先とあごを結ぶ線（− は線より後ろ）", 17, false), ("目安は一般的な成人の値で、診断ではありません", 17, false),
        ("上唇 0.0 mm 前方 0.0° 右回り", 30, true), ("写真幅 21.0 cm", 26, false), ("平行移動 回転", 36, true),
        ("長押しで連続して動きます", 22, false), ("TUL TLL", 44, true), ("0.0 0.1 mm 前方", 52, true),
    ];

    private SKBitmap? _bitmap;
    private SKCanvas? _canvas;
    private SKPaint? _paint;

    [GlobalSetup]
    public void Setup()
    {
        _bitmap = new SKBitmap(1080, 1920);
        _canvas = new SKCanvas(_bitmap);
        _paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
    }

    private void Draw(SKTypeface regular, SKTypeface bold)
    {
        _canvas!.Clear(SKColors.White);
        var y = 0f;
        foreach (var (text, size, isBold) in Screen)
        {
            using var font = new SKFont(isBold ? bold : regular, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            // The step comes before the drawing because DrawText takes the baseline: the first
            // label (size 40) sits at 52, the second (size 44) at 109.2.
            y += size * 1.3f;
            _canvas.DrawText(text, 40, y, SKTextAlign.Left, font, _paint);
        }
        _canvas.Flush();
    }

    [Benchmark(Baseline = true)]
    public void MappedFiles()
    {
        using var regular = SKTypeface.FromFile(RegularPath);
        using var bold = SKTypeface.FromFile(BoldPath);
        Draw(regular, bold);
        // Drops the cached glyphs, so that the next invocation has to rasterise them again;
        // without it only the first would be cold.
        SKGraphics.PurgeFontCache();
    }

    [Benchmark]
    public void FontLibraryFaces()
    {
        var fonts = FontLibrary.Load(RegularPath, BoldPath);
        Draw(fonts.Regular, fonts.Bold);
        fonts.Regular.Dispose();
        fonts.Bold.Dispose();
        SKGraphics.PurgeFontCache();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _paint?.Dispose();
        _canvas?.Dispose();
        _bitmap?.Dispose();
    }
}
