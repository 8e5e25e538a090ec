using System.Buffers.Binary;
using SkiaSharp;

namespace Yokogao.App.Clinical;

/// <summary>
/// The bundled font for the report's PDF. Its character map gives the Kangxi radicals
/// (U+2F00…) the same glyphs as the ideographs (比 and ⽐ look alike), and a PDF tells a reader
/// which character each glyph stands for from the lowest character that maps to it, so copied or
/// searched text would come out in radicals ("⽐較" for "比較"). This copy moves the two radical
/// blocks out of the way (to the last private-use plane), so every glyph stands for its ideograph.
/// </summary>
internal static class ReportFonts
{
    private const uint RadicalsFirst = 0x2E80;
    private const uint RadicalsLast = 0x2FDF;
    private const uint Aside = 0xF0000;

    private static readonly Dictionary<string, SKTypeface> Loaded = new(StringComparer.Ordinal);

    /// <summary>The font file as a typeface with the radicals moved aside (the file itself as it is when it has no such map).</summary>
    public static SKTypeface Load(string path)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(path, out var typeface))
                return typeface;
            var bytes = File.ReadAllBytes(path);
            MoveRadicalsAside(bytes);
            typeface = SKTypeface.FromData(SKData.CreateCopy(bytes)) ?? SKTypeface.FromFile(path);
            Loaded[path] = typeface;
            return typeface;
        }
    }

    /// <summary>Rewrites the full-repertoire character maps (format 12) in place; the table keeps its size.</summary>
    internal static void MoveRadicalsAside(Span<byte> font)
    {
        if (font.Length < 12)
            return;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables && 12 + 16 * i + 16 <= font.Length; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            if (!record[..4].SequenceEqual("cmap"u8))
                continue;
            var cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
            var done = new HashSet<int>();
            for (var s = 0; s < subtables; s++)
            {
                var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font[(cmap + 4 + 8 * s + 4)..]);
                if (BinaryPrimitives.ReadUInt16BigEndian(font[at..]) == 12 && done.Add(at))
                    MoveGroups(font, at);
            }
        }
    }

    private static void MoveGroups(Span<byte> font, int at)
    {
        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(at + 12)..]);
        var groups = font.Slice(at + 16, count * 12);
        var entries = new (uint Start, uint End, uint Glyph)[count];
        for (var g = 0; g < count; g++)
        {
            var e = groups.Slice(g * 12, 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(e);
            var end = BinaryPrimitives.ReadUInt32BigEndian(e[4..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
            if (start >= RadicalsFirst && end <= RadicalsLast)
                (start, end) = (start - RadicalsFirst + Aside, end - RadicalsFirst + Aside);
            entries[g] = (start, end, glyph);
        }
        // The groups must stay in order of their characters for lookups.
        Array.Sort(entries, (a, b) => a.Start.CompareTo(b.Start));
        for (var g = 0; g < count; g++)
        {
            var e = groups.Slice(g * 12, 12);
            BinaryPrimitives.WriteUInt32BigEndian(e, entries[g].Start);
            BinaryPrimitives.WriteUInt32BigEndian(e[4..], entries[g].End);
            BinaryPrimitives.WriteUInt32BigEndian(e[8..], entries[g].Glyph);
        }
    }
}
