using System.Globalization;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Meshes;

/// <summary>
/// Tells the user what the guide line made of the photo: how wide the subject is across the
/// picture, and how long one adjustment step is there.
/// </summary>
public sealed class ScaleReadout : Behaviour
{
    public Point_Mover_3D? mover;
    public Text? target;

    protected override void Start() => mover?.Scale.Bind(this, Show);

    private void Show(float baseMm)
    {
        if (target is not null)
            target.Content = PhotoWidthText(baseMm) + "（基準線 3 cm から計算）";
    }

    /// <summary>The photo's width on the subject at this scale, in centimetres (null without a scale).</summary>
    public static float? PhotoWidthCm(float baseMm) =>
        // Base_mm mesh units stand for 0.1 mm of the subject; the photo is 5.6 mesh units wide.
        baseMm > 0 && float.IsFinite(baseMm) ? ProfileLayout.PhotoSize.X / baseMm * 0.01f : null;

    /// <summary>The photo's width as every page shows it: "写真幅 16.4 cm".</summary>
    public static string PhotoWidthText(float baseMm) =>
        PhotoWidthCm(baseMm) is { } cm ? "写真幅 " + cm.ToString("0.0", CultureInfo.InvariantCulture) + " cm" : "写真幅 —";
}
