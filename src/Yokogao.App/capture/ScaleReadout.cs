using System.Globalization;
using Yokogao.App.Meshes;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// Tells the user what the guide line made of the photo: how wide the subject is across the
/// picture, and how long one adjustment step is there.
/// </summary>
public sealed class ScaleReadout : Behaviour
{
    public Point_Mover_3D? mover;
    public Text? target;
    private float _shown = float.NaN;

    protected override void Update()
    {
        if (mover is null || target is null || mover.Base_mm == _shown)
            return;
        _shown = mover.Base_mm;
        // Base_mm mesh units stand for 0.1 mm of the subject; the photo is 5.6 mesh units wide.
        var photoCm = ProfileLayout.PhotoSize.X / mover.Base_mm * 0.01f;
        target.Content = string.Format(CultureInfo.CurrentCulture, "写真の横幅は 約 {0:0.0} cm です（基準線 3 cm から計算）", photoCm);
    }
}
