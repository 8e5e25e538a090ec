using System.Globalization;
using System.Text;

namespace Yokogao.App.Ui;

/// <summary>The app's icons as SVG path data in a 24 × 24 box.</summary>
internal static class Icons
{
    /// <summary>Camera body with the lens cut out (filled, even-odd).</summary>
    public const string Camera =
        "M8.6 4 L7.2 6 H4.2 A2.2 2.2 0 0 0 2 8.2 V17.8 A2.2 2.2 0 0 0 4.2 20 H19.8 A2.2 2.2 0 0 0 22 17.8 V8.2 A2.2 2.2 0 0 0 19.8 6 H16.8 L15.4 4 Z " +
        "M12 8.6 A4.4 4.4 0 1 1 11.99 8.6 Z M12 10.6 A2.4 2.4 0 1 0 12.01 10.6 Z";

    /// <summary>A photo frame (stroked).</summary>
    public const string PhotoFrame = "M4.5 4.5 H19.5 A1.5 1.5 0 0 1 21 6 V18 A1.5 1.5 0 0 1 19.5 19.5 H4.5 A1.5 1.5 0 0 1 3 18 V6 A1.5 1.5 0 0 1 4.5 4.5 Z";

    /// <summary>Hills and a sun inside the photo frame (filled).</summary>
    public const string PhotoContent = "M5 17.5 L9.5 11.5 L13 15.8 L15.6 13 L19 17.5 Z M16 7 A1.8 1.8 0 1 1 15.99 7 Z";

    /// <summary>Chevron pointing left (stroked).</summary>
    public const string Back = "M15 4.5 L7.5 12 L15 19.5";

    /// <summary>Chevron pointing right (stroked).</summary>
    public const string Forward = "M9 4.5 L16.5 12 L9 19.5";

    /// <summary>A double-headed arrow across (stroked): moving sideways.</summary>
    public const string Horizontal = "M3.5 12 H20.5 M7.5 8 L3.5 12 L7.5 16 M16.5 8 L20.5 12 L16.5 16";

    /// <summary>An open circle with an arrow head (stroked): turning.</summary>
    public const string Rotate = "M19.2 13.5 A7.4 7.4 0 1 1 16.9 6.6 M17.4 2.8 L17.2 7 L13 7.1";

    /// <summary>A person's head and shoulders (filled).</summary>
    public const string Person = "M12 3.5 A4.2 4.2 0 1 1 11.99 3.5 Z M3.5 21 C3.5 16.2 7.3 13.6 12 13.6 C16.7 13.6 20.5 16.2 20.5 21 Z";

    /// <summary>An envelope (stroked).</summary>
    public const string Mail = "M3.5 6 H20.5 V18 H3.5 Z M3.5 6.5 L12 13 L20.5 6.5";

    /// <summary>A question mark in a circle (stroked).</summary>
    public const string Help = "M12 2.8 A9.2 9.2 0 1 1 11.99 2.8 Z M9.2 9.3 A2.9 2.9 0 1 1 13.4 11.9 C12.5 12.4 12 13 12 14.2 M12 17.3 V17.4";

    /// <summary>An exclamation mark in a triangle (stroked).</summary>
    public const string Caution = "M12 3.5 L21.5 20 H2.5 Z M12 9.5 V14 M12 17 V17.1";

    /// <summary>Information: "i" in a circle (stroked).</summary>
    public const string Info = "M12 2.8 A9.2 9.2 0 1 1 11.99 2.8 Z M12 11 V17 M12 7.4 V7.5";

    /// <summary>A globe: a page on the web.</summary>
    public const string Globe = "M12 2.8 A9.2 9.2 0 1 1 11.99 2.8 Z M2.8 12 H21.2 M12 2.8 C8.6 6.2 8.6 17.8 12 21.2 M12 2.8 C15.4 6.2 15.4 17.8 12 21.2";

    /// <summary>Wrench and gear stand-in for settings: a gear with eight teeth (filled, even-odd).</summary>
    public static readonly string Gear = MakeGear(8, 10.2f, 7.6f, 3.2f);

    /// <summary>A facial profile looking right, the app's mark (stroked).</summary>
    public const string Profile =
        "M8.2 2.6 C12.4 2.2 15.6 4.6 16 8.4 L16.1 9.6 L18.4 12.7 C18.7 13.1 18.5 13.5 18 13.6 L16.6 13.9 " +
        "L16.9 15.1 L16.2 15.6 L16.8 16.3 C16.9 17.6 15.9 18.3 14.6 18.2 L13.3 18.1 L12.9 21.4";

    /// <summary>The back of the head and neck that close the profile mark (stroked).</summary>
    public const string ProfileBack = "M8.2 2.6 C4.6 3 2.6 6 3 9.8 C3.3 12.6 4.8 14.4 6.2 15.6 L6.6 21.4";

    private static string MakeGear(int teeth, float outer, float inner, float hole)
    {
        var sb = new StringBuilder();
        var steps = teeth * 4;
        for (var i = 0; i < steps; i++)
        {
            var r = (i % 4) < 2 ? outer : inner;
            var a = (i - 0.5f) * MathF.PI * 2 / steps;
            sb.Append(i == 0 ? "M " : "L ");
            sb.Append(Fmt(12 + r * MathF.Cos(a))).Append(' ').Append(Fmt(12 + r * MathF.Sin(a))).Append(' ');
        }
        sb.Append("Z M ").Append(Fmt(12 + hole)).Append(" 12 A ").Append(Fmt(hole)).Append(' ').Append(Fmt(hole))
          .Append(" 0 1 0 ").Append(Fmt(12 + hole)).Append(" 12.01 Z");
        return sb.ToString();
    }

    private static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
