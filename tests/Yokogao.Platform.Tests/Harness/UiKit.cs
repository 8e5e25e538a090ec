/*
 * Builds canvases, boxes and buttons for test scenes in one call each. The helpers stack: a button
 * is a white colour box, a colour box is a plain box with an image, and a plain box is an
 * interface node pinned to its parent's bottom-left corner. Start with a canvas and pass its node,
 * or a node beneath it, as the parent.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Harness;

/// <summary>Small builders for interface test scenes.</summary>
internal static class UiKit
{
    public static Node Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var node = scene.CreateUiNode(name);
        node.Add(new Canvas { SortOrder = sortOrder });
        return node;
    }

    /// <summary>An object placed by its bottom-left corner in the parent's rectangle (parent's bottom-left is 0, 0).</summary>
    public static Node Box(Node parent, string name, float x, float y, float width, float height)
    {
        var node = parent.Scene.CreateUiNode(name, parent);
        var layout = node.Layout!;
        // With both anchors at one point the size delta is the whole size, and with the pivot at
        // zero the position is the bottom-left corner.
        layout.AnchorMin = Vector2.Zero;
        layout.AnchorMax = Vector2.Zero;
        layout.Pivot = Vector2.Zero;
        layout.SizeDelta = new Vector2(width, height);
        layout.AnchoredPosition = new Vector2(x, y);
        return node;
    }

    public static Image ColourBox(Node parent, string name, float x, float y, float width, float height, SKColor colour) =>
        Box(parent, name, x, y, width, height).Add(new Image { Color = colour });

    public static Button Button(Node parent, string name, float x, float y, float width, float height)
    {
        var image = ColourBox(parent, name, x, y, width, height, SKColors.White);
        return image.Node.Add(new Button { Target = image });
    }
}
