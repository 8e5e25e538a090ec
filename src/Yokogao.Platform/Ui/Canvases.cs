using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>The canvases of a runtime: fitting them to the screen, and the order they are drawn and hit in.</summary>
internal static class Canvases
{
    /// <summary>Sort order, then the scene's load order, then creation order.</summary>
    public static readonly Comparison<Canvas> ByDrawOrder = (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder)
        : a.Node.Scene.Sequence != b.Node.Scene.Sequence ? a.Node.Scene.Sequence.CompareTo(b.Node.Scene.Sequence)
        : a.Order.CompareTo(b.Order);

    /// <summary>The shown screen canvases that are roots, in sort order, then load order, into <paramref name="into"/> (cleared first).</summary>
    public static List<Canvas> InDrawOrder(Runtime runtime, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in runtime.AllComponents)
        {
            if (c is Canvas { WorldSize: null, IsActiveAndEnabled: true } canvas && !canvas.IsNested)
                into.Add(canvas);
        }
        into.Sort(ByDrawOrder);
        return into;
    }

    /// <summary>Root canvases fit the screen, nested ones take their place in their parent; then pixel units apply.</summary>
    public static void Layout(Runtime runtime)
    {
        foreach (var c in runtime.AllComponents)
        {
            if (c is not Canvas canvas || canvas.IsDestroyed)
                continue;
            if (canvas.IsNested)
                canvas.TakePlaceInParent();
            else
                canvas.FitScreen(runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
        }
        foreach (var c in runtime.AllComponents)
        {
            if (c is PixelUnits { IsDestroyed: false } pixels)
                pixels.Apply();
        }
    }
}
