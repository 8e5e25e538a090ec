using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Meshes;

/// <summary>
/// Keeps a card in a corner of the photo as the screen shows it, whatever the screen's shape
/// (the interface scales with the screen, the photo with the visible width). The card's parent
/// must be stretched over the screen's canvas.
/// </summary>
public sealed class PhotoCornerPin : Behaviour
{
    /// <summary>The corner, in fractions of the photo: (0, 1) top-left, (1, 1) top-right.</summary>
    public Vector2 corner = new(0, 1);

    /// <summary>Interface units in from the corner, along both edges.</summary>
    public float inset = 12;

    private (int W, int H, float Scale) _placedFor;

    protected override void Start() => Place();

    protected override void Update() => Place();

    private void Place()
    {
        var canvas = Node.GetComponentInParent<Canvas>();
        var layout = Node.Layout;
        var w = UserInput.ScreenWidth;
        var h = UserInput.ScreenHeight;
        if (canvas is null || layout is null || w <= 0 || h <= 0 || _placedFor == (w, h, canvas.ScaleFactor))
            return;
        _placedFor = (w, h, canvas.ScaleFactor);
        var photo = ProfileLayout.PhotoScreenRect(w, h);
        var at = new Vector2(photo.X + photo.Width * corner.X, photo.Y + photo.Height * corner.Y);
        var inwards = new Vector2(corner.X < 0.5f ? 1 : -1, corner.Y < 0.5f ? 1 : -1) * inset;
        layout.AnchorMin = layout.AnchorMax = new Vector2(0.5f, 0.5f);
        layout.Pivot = corner;
        layout.AnchoredPosition = (at - new Vector2(w / 2f, h / 2f)) / canvas.ScaleFactor + inwards;
    }
}
