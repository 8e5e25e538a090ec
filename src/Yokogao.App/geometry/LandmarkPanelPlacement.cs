using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Geometry;

/// <summary>
/// Keeps the landmark panel over the photo as the profile layout places it: its origin where the
/// mesh's pins will be, its non-square scale, in a layer of screen pixels. The handles' pictures
/// undo that scale, so marks and rings stay round and sized in reference units.
/// </summary>
internal sealed class LandmarkPanelPlacement : Behaviour
{
    public Node[] visuals = [];

    private Vector2 _screen;
    private float _reference;

    protected override void Start() => Place(UserInput.ScreenWidth, UserInput.ScreenHeight);

    protected override void Update() => Place(UserInput.ScreenWidth, UserInput.ScreenHeight);

    /// <summary>
    /// Places the panel for a screen size. The scene calls it when it is built too: the handles'
    /// scene positions are recorded before the page is first shown.
    /// </summary>
    public void Place(int width, int height)
    {
        if (width <= 0 || height <= 0 || Node.Layout is not { } layout)
            return;
        var screen = new Vector2(width, height);
        var scale = ProfileLayout.PanelScale(width, height);
        if (screen != _screen)
        {
            _screen = screen;
            layout.AnchorMin = layout.AnchorMax = layout.Pivot = new Vector2(0.5f, 0.5f);
            layout.SizeDelta = ProfileLayout.PanelSize;
            // The pixel layer's centre is the screen's centre.
            layout.AnchoredPosition = ProfileLayout.PanelToScreen(Vector2.Zero, width, height) - screen / 2;
            Node.LocalScale = new Vector3(scale.X, scale.Y, 1);
            _reference = 0;
        }
        var reference = Node.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (reference == _reference)
            return;
        _reference = reference;
        foreach (var v in visuals)
            v.LocalScale = new Vector3(reference / scale.X, reference / scale.Y, 1);
    }
}
