/*
 * Lays out a small table of readings, with rows for upper lip, lower lip and angle and columns for
 * before, after and norm. Build makes the card and returns a ReadoutsPanel holding the six value
 * texts; it sets the card's size but no position. ForMesh calls Build, places the card against the
 * photo and refills the panel's Readings from the mesh maker's two vertex lists. Another caller of
 * Build has to place the card and supply Readings itself.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Clinical;
using Yokogao.App.Geometry;
using Yokogao.App.Meshes;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>
/// The card of clinical readings: the lips' distance to the E-line and the nasolabial angle,
/// before and after, with a usual adult norm marked as a guide. 300 × 224 interface units; the
/// caller places it.
/// </summary>
internal static class ReadoutsCard
{
    public static readonly Vector2 Size = new(300, 224);

    /// <summary>
    /// Serves as both anchor and pivot, so positions inside the card count from its top left
    /// corner, with y negative downwards.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    /// <summary>
    /// The columns touch: 90 + 66 = 156, 156 + 66 = 222, and the last ends at 288, 12 short of the
    /// card's width of 300. A wider column means moving the ones after it.
    /// </summary>
    private const float LabelX = 14, BeforeX = 90, AfterX = 156, NormX = 222, ColumnWidth = 66;

    /// <summary>
    /// The card on the adjustment page, over the photo's top right corner (forehead and
    /// background, away from the lips, the amounts card and the ruler), reading
    /// the live mesh: before is the mesh as built, after the mesh as adjusted.
    /// </summary>
    public static ReadoutsPanel ForMesh(Node page, Mesh_Maker maker, Point_Mover_3D mover)
    {
        var panel = Build(page);
        // Turns half the photo's size from mesh units into interface units, with VisibleMeshWidth
        // spanning 750. If PhotoSize.X equals VisibleMeshWidth, photoLeft is -375.
        var photoTop = ProfileLayout.PhotoSize.Y / ProfileLayout.VisibleMeshWidth * 750 / 2;
        var photoLeft = -ProfileLayout.PhotoSize.X / ProfileLayout.VisibleMeshWidth * 750 / 2;
        // The photo is centred, so its right edge is -photoLeft. The pivot of one puts the card's
        // own top right corner there, 12 units in from both edges: at x = 363 for a photoLeft of
        // -375.
        Kit.Place(panel.Node, new Vector2(0.5f, 0.5f), new Vector2(-photoLeft - 12, photoTop - 12), Size, Vector2.One);
        // Read again whenever the shown mesh or the scale changes.
        void Read() => panel.Readings.Value = maker.vertexListBackup.Count == 0
            ? null
            : (ProfileReadouts.FromMesh(maker.vertexListBackup, mover.Base_mm), ProfileReadouts.FromMesh(maker.vertexList, mover.Base_mm));
        // Both bindings ignore the value they receive and compute the whole pair again, because
        // Base_mm enters the before and the after reading alike. While vertexListBackup is empty,
        // Read sets null and measures nothing.
        maker.ShownChanges.Bind(panel, _ => Read());
        mover.Scale.Bind(panel, _ => Read());
        return panel;
    }

    public static ReadoutsPanel Build(Node parent, string name = "Readouts")
    {
        // An alpha of 0xE6 is 230 of 255, about 90 %, so what lies behind the card shows through
        // faintly.
        var card = Kit.Panel(parent, name, SKColors.White.WithAlpha(0xE6), 18).Node;
        card.Layout!.SizeDelta = Size;

        var title = Kit.Label(card, "Readouts_Title", "Eライン (mm)・鼻唇角 (°)", 19, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.Place(title.Node, TopLeft, new Vector2(LabelX, -12), new Vector2(Size.X - 2 * LabelX, 28), TopLeft);
        Header(card, "Head_Before", "調整前", BeforeX);
        Header(card, "Head_After", "調整後", AfterX);
        Header(card, "Head_Norm", "目安", NormX);

        // The panel is added before the rows because each row's texts are assigned to it. Rows are
        // 28 high and 34 apart, so the last ends at 170 and the note fills 176 to 216 of the 224
        // units; a fourth row would need a taller Size and a lower note.
        var panel = card.Add(new ReadoutsPanel());
        (panel.UpperBefore, panel.UpperAfter) = Row(card, "Upper", "上唇", -74, ProfileMeshRig.UpperInk,
            ProfileReadouts.FormatMm(ProfileReadouts.UpperLipNormMm));
        (panel.LowerBefore, panel.LowerAfter) = Row(card, "Lower", "下唇", -108, ProfileMeshRig.LowerInk,
            ProfileReadouts.FormatMm(ProfileReadouts.LowerLipNormMm));
        (panel.AngleBefore, panel.AngleAfter) = Row(card, "Angle", "鼻唇角", -142, Theme.InkSoft,
            $"{ProfileReadouts.NasolabialNormLow:0}–{ProfileReadouts.NasolabialNormHigh:0}°");

        var note = Kit.Label(card, "Readouts_Note", "Eライン：鼻先とあごを結ぶ線（− は線より後ろ）\n目安は一般的な成人の値で、診断ではありません",
            12, Theme.InkSoft, TextAlign.UpperLeft);
        note.LineSpacing = 1.15f;
        Kit.Place(note.Node, TopLeft, new Vector2(LabelX, -176), new Vector2(Size.X - 2 * LabelX, 40), TopLeft);
        return panel;
    }

    /// <summary>
    /// Uses the same x and ColumnWidth as the values below, both centred, which keeps each heading
    /// over its column.
    /// </summary>
    private static void Header(Node card, string name, string caption, float x)
    {
        var label = Kit.Label(card, name, caption, 15, Theme.InkSoft, TextAlign.MiddleCenter, bold: true);
        Kit.Place(label.Node, TopLeft, new Vector2(x, -44), new Vector2(ColumnWidth, 22), TopLeft);
    }

    /// <summary>
    /// Returns only the two texts that change; the norm is written once here. The swatch covers 10
    /// to 18 of the row's 28 units, so it sits in the middle, and the label fills x = 26 to 90,
    /// right up to the first value column.
    /// </summary>
    private static (Text Before, Text After) Row(Node card, string name, string caption, float y, SKColor ink, string norm)
    {
        var swatch = Kit.Panel(card, name + "_Swatch", ink, 4);
        Kit.Place(swatch.Node, TopLeft, new Vector2(LabelX, y - 10), new Vector2(8, 8), TopLeft);
        var label = Kit.Label(card, name + "_Label", caption, 17, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        Kit.Place(label.Node, TopLeft, new Vector2(LabelX + 12, y), new Vector2(BeforeX - LabelX - 12, 28), TopLeft);
        var before = Value(card, name + "_Before", BeforeX, y, Theme.InkSoft);
        var after = Value(card, name + "_After", AfterX, y, Theme.Primary);
        var guide = Kit.Label(card, name + "_Norm", norm, 15, Theme.InkSoft, TextAlign.MiddleCenter);
        Kit.Place(guide.Node, TopLeft, new Vector2(NormX, y), new Vector2(ColumnWidth, 28), TopLeft);
        return (before, after);
    }

    /// <summary>
    /// The dash is what the column shows as long as no reading has been written to it.
    /// </summary>
    private static Text Value(Node card, string name, float x, float y, SKColor ink)
    {
        var text = Kit.Label(card, name, "—", 19, ink, TextAlign.MiddleCenter, bold: true);
        Kit.Place(text.Node, TopLeft, new Vector2(x, y), new Vector2(ColumnWidth, 28), TopLeft);
        return text;
    }
}
