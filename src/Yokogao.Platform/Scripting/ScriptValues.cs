using System.Collections;
using System.Globalization;
using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Scripting;

/// <summary>
/// How values read into a script's log are written: invariant culture, so a log reads the same on
/// every machine; one line per value, so a line break in a string is written as \n.
/// </summary>
internal static class ScriptValues
{
    public const string Void = "(void)";

    private const int MaxItems = 50;

    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => OneLine(s),
        bool b => b ? "True" : "False",
        Text t => OneLine(t.Content),
        Node n => Describe(n),
        Component c => c.IsDestroyed ? $"{c.GetType().Name} (destroyed)" : Describe(c.Node),
        Vector2 v => $"({Number(v.X)}, {Number(v.Y)})",
        Vector3 v => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)})",
        Vector4 v => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}, {Number(v.W)})",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable items => List(items),
        _ => OneLine(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };

    /// <summary>An object as a person sees it: its name and whether it is shown.</summary>
    public static string Describe(Node node) =>
        $"{node.Name} ({(node.IsDestroyed ? "destroyed" : node.ActiveInHierarchy ? "shown" : "hidden")})";

    public static string OneLine(string s) =>
        s.Replace("\r\n", "\\n", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);

    private static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string List(IEnumerable items)
    {
        var shown = new List<string>();
        foreach (var item in items)
        {
            if (shown.Count == MaxItems)
            {
                shown.Add("...");
                break;
            }
            shown.Add(Format(item));
        }
        return "[" + string.Join(", ", shown) + "]";
    }
}
