/*
 * Checks that the font library's faces draw the same pixels as the same files opened directly by
 * SkiaSharp, that a face holds its file open only as long as it lives, and that unusable files
 * lead to a fallback face. Draw turns a face into bytes for comparison, and also serves to make a
 * face read its glyphs before its file use is inspected. That inspection relies on Linux's /proc
 * and works on a private copy of the font, so the descriptors it finds belong to that one face.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Tests.Storage;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class FontLibraryTests
{
    private static readonly string RegularFile = RepoPaths.Font("NotoSansJP-Regular.ttf");
    private static readonly string BoldFile = RepoPaths.Font("NotoSansJP-Bold.ttf");

    // Kana, kanji from all over the font, Latin, digits and signs.
    private const string Sample = "横顔の写真に基準線を引き、八つの点を記録します。鼻尖 オトガイ 上唇 ぁゑヶ龍鬱 Aa Wg 0123 mm ° ±（）";
    private static readonly float[] Sizes = [9, 14.5f, 23, 41];

    /// <summary>The sample in the face at every size, drawn as the interface draws text.</summary>
    private static byte[] Draw(SKTypeface face)
    {
        using var bitmap = new SKBitmap(1400, 200, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        // Each baseline lies 1.25 times the size below the last: 11.25, 29.375, 58.125 and
        // 109.375, all well inside the 200 rows.
        var y = 0f;
        foreach (var size in Sizes)
        {
            using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            y += size * 1.25f;
            // Starting at x 3.3, off the pixel grid, makes subpixel glyph placement part of the
            // comparison.
            canvas.DrawText(Sample, 3.3f, y, SKTextAlign.Left, font, paint);
        }
        return bitmap.Bytes;
    }

    // Loaded in a frame of its own, so nothing here but the library holds what it made.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static FontLibrary LoadFresh() => FontLibrary.Load(RegularFile, BoldFile);

    [Fact]
    public async Task The_faces_draw_as_the_files_opened_by_the_drawing_library_also_from_many_threads_at_once()
    {
        byte[] regularPixels, boldPixels;
        using (var regular = SKTypeface.FromFile(RegularFile))
        using (var bold = SKTypeface.FromFile(BoldFile))
        {
            regularPixels = Draw(regular);
            boldPixels = Draw(bold);
        }
        // If both files drew alike, a library that mixed up regular and bold would pass the
        // comparisons below.
        Assert.NotEqual(regularPixels, boldPixels);

        // Faces no strike has seen yet, so the threads read their glyphs from the files together;
        // after a collection, as the stream under a face must outlive anything managed that made it.
        var fonts = LoadFresh();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        const int threads = 8;
        using var start = new Barrier(threads);
        // LongRunning asks for a thread per task. Eight tasks blocking at the barrier on pool
        // threads could wait a long time for the pool to grow.
        var drawn = Enumerable.Range(0, threads).Select(i => Task.Factory.StartNew(() =>
        {
            // Nobody draws until all eight have arrived, so first glyph reads overlap. Even
            // numbers take the regular face and odd ones the bold, four threads each.
            start.SignalAndWait();
            var bold = i % 2 == 1;
            return (bold, Draw(fonts.Get(bold)));
        }, TaskCreationOptions.LongRunning)).ToArray();
        foreach (var (bold, pixels) in await Task.WhenAll(drawn))
            Assert.True((bold ? boldPixels : regularPixels).AsSpan().SequenceEqual(pixels), bold ? "bold" : "regular");
    }

    [Fact]
    public void A_face_reads_its_file_unmapped_keeps_it_from_child_processes_and_closes_it_with_itself()
    {
        // Elsewhere there is no /proc to read, and the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        using var dir = new TempDirectory();
        var copy = dir.Combine("face.ttf");
        File.Copy(RegularFile, copy);

        var face = FontLibrary.FromFiles(copy)[0]!;
        Draw(face);
        // Read, not mapped: a mapping would keep every piece of the file a glyph touched resident.
        Assert.DoesNotContain(File.ReadLines("/proc/self/maps"), line => line.EndsWith(copy));
        var open = Descriptors(copy);
        // Proves that the lookup finds the open file; otherwise the empty list expected at the end
        // would mean nothing.
        Assert.NotEmpty(open);
        foreach (var fd in open)
        {
            // fdinfo's flags are octal; O_CLOEXEC is 02000000.
            var flags = File.ReadLines($"/proc/self/fdinfo/{fd}").Single(l => l.StartsWith("flags:")).Split('\t', ' ').Last();
            // Octal 02000000 is 2 × 8^6 = 524288, which is 0x80000.
            Assert.True((Convert.ToInt32(flags, 8) & 0x80000) != 0, $"descriptor {fd} is handed to child processes (flags {flags})");
        }

        face.Dispose();
        SKGraphics.PurgeFontCache(); // the strikes drawn hold the face too
        Assert.Empty(Descriptors(copy));
    }

    /// <summary>
    /// Finds this process's descriptors whose link target is exactly the given path. A descriptor
    /// may close between the listing and the reading of its link, so an IOException counts as no
    /// match.
    /// </summary>
    private static List<int> Descriptors(string path) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos()
            .Where(e => { try { return e.LinkTarget == path; } catch (IOException) { return false; } })
            .Select(e => int.Parse(e.Name)).ToList();

    [Theory]
    [InlineData("missing", "missing")]
    [InlineData("not a font", "a directory")]
    [InlineData("empty", "font")]
    [InlineData("font", "not a font")]
    [InlineData("font", "missing")]
    public void A_file_missing_or_holding_no_font_falls_back_to_the_system_face_or_the_regular_one(string regular, string bold)
    {
        using var dir = new TempDirectory();
        string Place(string what, string name)
        {
            var path = dir.Combine(name);
            // "missing" matches no case, so the path is returned with nothing created there.
            switch (what)
            {
                case "font": File.Copy(name.StartsWith("bold") ? BoldFile : RegularFile, path); break;
                case "not a font": File.WriteAllText(path, "これはフォントではありません"); break;
                case "empty": File.WriteAllBytes(path, []); break;
                case "a directory": Directory.CreateDirectory(path); break;
            }
            return path;
        }

        var fonts = FontLibrary.Load(Place(regular, "regular.ttf"), Place(bold, "bold.ttf"));

        if (regular == "font")
            Assert.Equal("Noto Sans JP", fonts.Regular.FamilyName);
        else
            Assert.Same(SKTypeface.Default, fonts.Regular);
        if (bold == "font")
        {
            Assert.Equal("Noto Sans JP", fonts.Bold.FamilyName);
            Assert.True(fonts.Bold.IsBold);
        }
        else
        {
            // Bold falls back to whatever Regular turned out to be: with both files missing, that
            // is the system face too.
            Assert.Same(fonts.Regular, fonts.Bold);
        }
        // Glyph 0 is a font's "no such character" glyph, so even a fallback face must have a real
        // A.
        Assert.NotEqual(0, fonts.Regular.GetGlyph('A'));
    }
}
