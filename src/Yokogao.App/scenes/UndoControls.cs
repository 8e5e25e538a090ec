/*
 * Adds a history of adjustments to the mover's node and two round buttons to the card, whose
 * clicks call its Undo and Redo. An UndoControlState on the card holds the history and both
 * buttons' GroupAlpha.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Editing;
using Yokogao.App.Meshes;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>The undo and redo controls beside the mode switch, and the history they act on.</summary>
internal static class UndoControls
{
    /// <summary>A curved arrow back (undo) and its mirror image (redo), in a 24-unit box.</summary>
    public const string UndoIcon = "M9 15 L4 10 L9 5 M4 10 H15 A5 5 0 0 1 15 20 H11";
    /// <summary>
    /// Each x of UndoIcon becomes 24 - x, so 9 turns into 15 and 4 into 20. The arc's sweep flag
    /// flips from 1 to 0, or the curve would bulge the wrong way.
    /// </summary>
    public const string RedoIcon = "M15 15 L20 10 L15 5 M20 10 H9 A5 5 0 0 0 9 20 H13";

    public static AdjustHistory Build(Node card, Mesh_Maker maker, Point_Mover_3D mover, Vector2 undoAt, Vector2 redoAt)
    {
        var history = mover.Node.Add(new AdjustHistory { maker = maker, mover = mover });
        history.Listen();
        var undo = Control(card, "Undo", UndoIcon, undoAt, history.Undo);
        var redo = Control(card, "Redo", RedoIcon, redoAt, history.Redo);
        card.Add(new UndoControlState { history = history, undo = undo, redo = redo });
        return history;
    }

    /// <summary>
    /// The position is the button's centre, measured from the card's bottom left corner.
    /// </summary>
    private static GroupAlpha Control(Node card, string name, string icon, Vector2 at, Action click)
    {
        var image = Kit.Panel(card, name, Theme.PrimarySoft, 28);
        Kit.Place(image.Node, Vector2.Zero, at, new Vector2(56, 56), new Vector2(0.5f, 0.5f));
        image.Node.Add(new Button { Target = image }).OnClick.AddListener(click);
        var glyph = Kit.Icon(image.Node, "Icon", icon, Theme.Primary, 2.4f);
        Kit.Fill(glyph.Node, 12, 12, 12, 12);
        return image.Node.Add(new GroupAlpha());
    }
}
