using System.Numerics;
using SkiaSharp;
using Yokogao.App.Shell;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Ui;

/// <summary>The parts every modal panel shares: a dimmed screen and a centred card.</summary>
internal static class Dialogs
{
    public static (Node Canvas, Image Card) Modal(Scene scene, string name, Vector2 size)
    {
        var canvas = Kit.Canvas(scene, "Canvas", sortOrder: 100);
        var scrim = Kit.Panel(canvas, "Scrim", Theme.Scrim);
        Kit.Fill(scrim.Node);
        var card = Kit.Panel(canvas, name, Theme.Surface, Theme.Corner);
        Kit.Place(card.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        return (canvas, card);
    }

    /// <summary>A close control wired to the panel's <see cref="Scene_Close"/>.</summary>
    public static Button CloseButton(Node parent, string name, string caption, Scene_Close closer)
    {
        var button = Kit.OutlineButton(parent, name, caption);
        button.OnClick.AddListener(closer.Close);
        return button;
    }
}
