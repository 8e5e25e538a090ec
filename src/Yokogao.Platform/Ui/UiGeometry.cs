using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>Conversions between an interface object's own units and screen pixels (origin bottom-left).</summary>
public static class UiGeometry
{
    /// <summary>A screen point in the object's local units (relative to its pivot, y up).</summary>
    public static Vector2 ScreenToLocal(Node node, Vector2 screen)
    {
        if (!Matrix4x4.Invert(node.WorldMatrix, out var inverse))
            return new Vector2(float.NaN, float.NaN);
        var p = Vector3.Transform(new Vector3(screen, 0), inverse);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A local point of the object in screen pixels.</summary>
    public static Vector2 LocalToScreen(Node node, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), node.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    public static bool Contains(Node node, Vector2 screen)
    {
        if (node.Layout is null)
            return false;
        return node.Layout.Rect.Contains(ScreenToLocal(node, screen));
    }

    /// <summary>The object's rectangle on screen (its bounds, if it is turned), origin bottom-left.</summary>
    public static UiRect ScreenRect(Node node)
    {
        var r = node.Layout?.Rect ?? default;
        var corners = new[] { r.Min, new Vector2(r.XMax, r.Y), r.Max, new Vector2(r.X, r.YMax) }.Select(c => LocalToScreen(node, c)).ToArray();
        var minX = corners.Min(c => c.X);
        var minY = corners.Min(c => c.Y);
        return new UiRect(minX, minY, corners.Max(c => c.X) - minX, corners.Max(c => c.Y) - minY);
    }

    /// <summary>The Skia matrix from a 2D world matrix (row vectors), followed by a world-to-pixels matrix.</summary>
    internal static SKMatrix ToTargetMatrix(Matrix4x4 world, SKMatrix toPixels)
    {
        var w = new SKMatrix(world.M11, world.M21, world.M41, world.M12, world.M22, world.M42, 0, 0, 1);
        return SKMatrix.Concat(toPixels, w);
    }
}
