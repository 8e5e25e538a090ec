namespace Yokogao.App.Scenes;

/// <summary>The record viewer's icons as SVG path data in a 24 × 24 box (stroked).</summary>
internal static class ViewerIcons
{
    /// <summary>A waste bin.</summary>
    public const string Trash = "M4 6.5 H20 M9.5 6.5 V4 H14.5 V6.5 M6 6.5 L7 20.5 H17 L18 6.5 M10 10 V17 M14 10 V17";

    /// <summary>A pencil.</summary>
    public const string Pencil = "M4 20 L5 15.5 L15.5 5 A2.1 2.1 0 0 1 19 8.5 L8.5 19 Z M13.5 7 L17 10.5";

    /// <summary>A cross.</summary>
    public const string Close = "M5.5 5.5 L18.5 18.5 M18.5 5.5 L5.5 18.5";

    /// <summary>A phone turning sideways.</summary>
    public const string Turn = "M3 9 H15 A1.5 1.5 0 0 1 16.5 10.5 V19 A1.5 1.5 0 0 1 15 20.5 H3 A1.5 1.5 0 0 1 1.5 19 V10.5 A1.5 1.5 0 0 1 3 9 Z M12 3.5 A7.5 7.5 0 0 1 20.5 12 M18.5 10 L20.5 12.2 L22.5 10";
}
