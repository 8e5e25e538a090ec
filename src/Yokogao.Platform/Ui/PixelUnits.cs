using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>
/// Lays its object's children out in screen pixels instead of the canvas's reference units: the
/// object covers its parent's rectangle and undoes the canvas's scale, kept up to date as the
/// screen changes. For things measured against the picture in pixels (a guide whose width sets a
/// scale, marks placed from the photo's on-screen position).
/// </summary>
public sealed class PixelUnits : Component
{
    internal void Apply()
    {
        var canvas = Node.Parent?.GetComponentInParent<Canvas>();
        var factor = canvas?.ScaleFactor ?? 1f;
        if (factor <= 0 || Node.Parent?.Layout is not { } parent || Node.Layout is not { } layout)
            return;
        layout.AnchorMin = layout.AnchorMax = layout.Pivot = new Vector2(0.5f, 0.5f);
        layout.AnchoredPosition = Vector2.Zero;
        layout.SizeDelta = parent.Size * factor;
        Node.LocalScale = new Vector3(1f / factor, 1f / factor, 1f);
    }
}
