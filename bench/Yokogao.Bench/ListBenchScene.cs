using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.Bench;

/// <summary>
/// 200 list rows of two labels (a name and a date) inside a masked viewport that shows about ten
/// of them; the content moves up by one pixel a frame. With shrink-to-fit every label's text is
/// too large for its box and shrinks until it fits.
/// </summary>
public sealed class ListBenchScene(bool shrinkToFit) : SceneDescription
{
    public const int Rows = 200;

    public override string Name => shrinkToFit ? "ListShrink" : "List";

    public override void Build(Scene scene)
    {
        var canvas = scene.CreateUiNode("Canvas");
        canvas.Add(new Canvas());
        var viewport = Box(canvas, "Viewport", 0, 167, 750, 1000);
        viewport.Add(new Image { Color = new SKColor(0xF4, 0xF1, 0xEC) });
        viewport.Add(new RectMask());
        var content = Box(viewport, "Content", 0, 1000 - Rows * 110, 750, Rows * 110);
        for (var i = 0; i < Rows; i++)
        {
            var row = Box(content, "Row", 20, (Rows - 1 - i) * 110, 710, 100);
            row.Add(new Image { Color = SKColors.White, CornerRadius = 12 });
            Label(row, "Name", 20, 50, 500, 44, $"山田 太郎 様　会員番号 {i + 1:000000000}", 34);
            Label(row, "Date", 20, 6, 500, 40, $"2026/12/{i % 28 + 1:00} 10:{i % 60:00} 撮影", 28);
        }
        canvas.Add(new Scroller { Content = content.Layout! });
    }

    private void Label(Node row, string name, float x, float y, float w, float h, string text, float size)
    {
        var node = Box(row, name, x, y, w, h);
        node.Add(new Text
        {
            Content = text,
            FontSize = shrinkToFit ? size * 2.2f : size,
            MinFontSize = shrinkToFit ? 10 : 0,
            Alignment = TextAlign.MiddleLeft,
            Color = new SKColor(0x33, 0x33, 0x33),
        });
    }

    private static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var node = parent.Scene.CreateUiNode(name, parent);
        var l = node.Layout!;
        l.AnchorMin = l.AnchorMax = l.Pivot = Vector2.Zero;
        l.SizeDelta = new Vector2(w, h);
        l.AnchoredPosition = new Vector2(x, y);
        return node;
    }

    /// <summary>Moves the list by one pixel a frame, back to the top after the last row.</summary>
    private sealed class Scroller : Behaviour
    {
        public required UiLayout Content { get; init; }

        private float _start = float.NaN;

        protected internal override void Update()
        {
            if (float.IsNaN(_start))
                _start = Content.AnchoredPosition.Y;
            var y = Content.AnchoredPosition.Y + 1;
            if (y > 0)
                y = _start;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, y);
        }
    }
}
