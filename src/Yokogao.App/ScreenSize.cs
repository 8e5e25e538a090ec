/*
 * Splits the text at its x or × and accepts it only when both sides are whole numbers from 1 to
 * 16384.
 */
using System.Globalization;

namespace Yokogao.App;

/// <summary>Parses a screen size written as WIDTHxHEIGHT ("1080x1920").</summary>
internal static class ScreenSize
{
    public static bool TryParse(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X', '×');
        // Only digits pass, so "1080 x1920" fails; use the outputs only on true, since "1080xabc"
        // leaves width at 1080.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }
}
