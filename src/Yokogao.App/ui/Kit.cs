using System.Numerics;
using SkiaSharp;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Ui;

/// <summary>Small builders that keep scene descriptions short and readable.</summary>
internal static class Kit
{
    /// <summary>
    /// A screen canvas with the 750 × 1334 reference layout, whole on every screen shape: a wider
    /// screen gives it more width, a taller one more height, so nothing is cut off or squeezed.
    /// </summary>
    public static Node Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var node = scene.CreateUiNode(name);
        node.Layer = 5;
        node.Add(new Canvas { SortOrder = sortOrder, KeepWholeReference = true });
        return node;
    }

    /// <summary>An empty interface object.</summary>
    public static Node Box(Node parent, string name)
    {
        var node = parent.Scene.CreateUiNode(name, parent);
        node.Layer = parent.Layer;
        return node;
    }

    /// <summary>An object stretched over its parent, with insets (left, bottom, right, top).</summary>
    public static Node Fill(Node node, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        node.Layout!.Stretch(left, bottom, right, top);
        return node;
    }

    /// <summary>Places an object by one anchor point in its parent, its pivot there, with a size.</summary>
    public static Node Place(Node node, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var l = node.Layout!;
        l.AnchorMin = anchor;
        l.AnchorMax = anchor;
        l.Pivot = pivot ?? anchor;
        l.AnchoredPosition = position;
        l.SizeDelta = size;
        return node;
    }

    /// <summary>A band across the parent's width at the top, of a given height.</summary>
    public static Node TopBand(Node node, float height, float offset = 0)
    {
        var l = node.Layout!;
        l.AnchorMin = new Vector2(0, 1);
        l.AnchorMax = new Vector2(1, 1);
        l.Pivot = new Vector2(0.5f, 1);
        l.AnchoredPosition = new Vector2(0, -offset);
        l.SizeDelta = new Vector2(0, height);
        return node;
    }

    public static Image Panel(Node parent, string name, SKColor color, float corner = 0)
    {
        var node = Box(parent, name);
        return node.Add(new Image { Color = color, CornerRadius = corner });
    }

    public static Text Label(Node parent, string name, string content, float size, SKColor color,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var node = Box(parent, name);
        return node.Add(new Text { Content = content, FontSize = size, Color = color, Alignment = align, Bold = bold });
    }

    public static Shape Icon(Node parent, string name, string path, SKColor color, float stroke = 0)
    {
        var node = Box(parent, name);
        return node.Add(new Shape { PathData = path, Color = color, StrokeWidth = stroke });
    }

    /// <summary>A rounded button with a centred caption; the caller places it and adds its click.</summary>
    public static Button Button(Node parent, string name, string caption, SKColor fill, SKColor ink, float fontSize = 34, float corner = 20)
    {
        var image = Panel(parent, name, fill, corner);
        var button = image.Node.Add(new Button { Target = image });
        var label = Label(image.Node, "Text", caption, fontSize, ink, bold: true);
        Fill(label.Node);
        return button;
    }

    /// <summary>An outlined button (secondary action).</summary>
    public static Button OutlineButton(Node parent, string name, string caption, float fontSize = 32)
    {
        var button = Button(parent, name, caption, Theme.Surface, Theme.Primary, fontSize);
        var image = button.Node.Require<Image>();
        image.OutlineWidth = 3;
        image.OutlineColor = Theme.Primary;
        return button;
    }

    /// <summary>
    /// A tappable card across the parent's width (40 units in from each side), <paramref name="top"/>
    /// units below the parent's top edge.
    /// </summary>
    public static Button Card(Node parent, string name, float top, float height, SKColor fill)
    {
        var image = Panel(parent, name, fill, Theme.Corner);
        TopBand(image.Node, height, top);
        image.Node.Layout!.SizeDelta = new Vector2(-80, height);
        return image.Node.Add(new Button { Target = image });
    }

    /// <summary>A card's bold caption with a line of explanation under it, both starting at <paramref name="left"/>.</summary>
    public static void CaptionAndNote(Node card, string caption, string note, float left, float captionSize, float noteSize,
        SKColor ink, SKColor noteInk)
    {
        var label = Label(card, "Text", caption, captionSize, ink, TextAlign.LowerLeft, bold: true);
        Place(label.Node, new Vector2(0, 0.5f), new Vector2(left, captionSize / 10), new Vector2(600 - left, captionSize * 1.5f), new Vector2(0, 0));
        var sub = Label(card, "Note", note, noteSize, noteInk, TextAlign.UpperLeft);
        Place(sub.Node, new Vector2(0, 0.5f), new Vector2(left, -noteSize / 4), new Vector2(610 - left, noteSize * 1.75f), new Vector2(0, 1));
    }

    /// <summary>The "go on" chevron at a card's right edge.</summary>
    public static Shape Chevron(Node card, SKColor ink, float size)
    {
        var chevron = Icon(card, "Chevron", Icons.Forward, ink, 2.2f);
        Place(chevron.Node, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(size, size), new Vector2(1, 0.5f));
        return chevron;
    }

    /// <summary>The scene's header bar: a title, and a back control when <paramref name="back"/> is given.</summary>
    public static Node Header(Node canvas, string title, Action? back = null)
    {
        var bar = Panel(canvas, "Header", Theme.Primary).Node;
        TopBand(bar, Theme.HeaderHeight);
        var label = Label(bar, "Title", title, 38, SKColors.White, bold: true);
        Fill(label.Node);
        if (back is not null)
        {
            var hit = Box(bar, "BackButton");
            Place(hit, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(120, 100), new Vector2(0, 0.5f));
            hit.Add(new Image { Color = SKColors.Transparent });
            hit.Add(new Button()).OnClick.AddListener(back);
            var icon = Icon(hit, "Icon", Icons.Back, SKColors.White, 2.4f);
            Place(icon.Node, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        }
        return bar;
    }

    /// <summary>
    /// The scene's fade overlay, on its own canvas above everything else, opaque black at first.
    /// </summary>
    public static Fade Fade(Scene scene, float speed = 1f)
    {
        var canvas = Canvas(scene, "FadeCanvas", sortOrder: 1000);
        var overlay = Panel(canvas, "Fade", SKColors.Black);
        Fill(overlay.Node);
        return canvas.Add(new Fade { fade = overlay, speed = speed });
    }

    /// <summary>A full-screen page background.</summary>
    public static Image Background(Node canvas, SKColor color)
    {
        var bg = Panel(canvas, "Background", color);
        Fill(bg.Node);
        return bg;
    }
}
