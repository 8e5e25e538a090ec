using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Capture;

/// <summary>
/// Keeps the photo element where the profile mesh will be: the photo area of
/// <see cref="ProfileLayout"/>, the picture turned a quarter turn clockwise (the camera's pixel
/// order), whatever the screen's size.
/// </summary>
public sealed class PhotoPlacement : Behaviour
{
    public Canvas? canvas;
    public Node? photo;

    /// <summary>Top, bottom, left and right bands that cover the screen around the photo area.</summary>
    public Node[] surround = [];

    /// <summary>Objects laid over the photo area, unturned: page contents that belong to the picture.</summary>
    public List<Node> areas = new();

    /// <summary>Objects drawn for a 750 × 1002-unit photo area, scaled to fit the photo area (its width, or its height where that is shorter).</summary>
    public List<Node> fitWidth = new();
    private (int W, int H, float Scale) _placedFor;

    /// <summary>
    /// The bands around the photo area ("Surround", in the order <see cref="Place"/> lays them
    /// out) and the placement that keeps <paramref name="photo"/> in the area, on the canvas node.
    /// </summary>
    internal static PhotoPlacement Build(Node canvasNode, Node photo)
    {
        var surround = Kit.Fill(Kit.Box(canvasNode, "Surround"));
        var bands = new[] { "Top", "Bottom", "Left", "Right" }
            .Select(n => Kit.Panel(surround, "Band" + n, Theme.Background).Node).ToArray();
        return canvasNode.Add(new PhotoPlacement { canvas = canvasNode.Require<Canvas>(), photo = photo, surround = bands });
    }

    protected override void Update() => Place();

    protected override void Start() => Place();

    private void Place()
    {
        if (canvas is null || photo?.Layout is not { } layout)
            return;
        var w = UserInput.ScreenWidth;
        var h = UserInput.ScreenHeight;
        if (w <= 0 || h <= 0 || _placedFor == (w, h, canvas.ScaleFactor))
            return;
        _placedFor = (w, h, canvas.ScaleFactor);
        var scale = canvas.ScaleFactor;
        var rect = ProfileLayout.PhotoScreenRect(w, h);
        layout.AnchorMin = layout.AnchorMax = layout.Pivot = new Vector2(0.5f, 0.5f);
        layout.AnchoredPosition = (rect.Center - new Vector2(w / 2f, h / 2f)) / scale;
        // Turned: the element's width runs down the screen.
        layout.SizeDelta = new Vector2(rect.Height, rect.Width) / scale;
        photo.LocalAngleZ = -90;

        // The bands, in canvas units from the canvas's edges to the photo area's.
        var size = new Vector2(w, h) / scale;
        var min = new Vector2(rect.X, rect.Y) / scale;
        var max = new Vector2(rect.XMax, rect.YMax) / scale;
        var bands = new[]
        {
            (new Vector2(0, max.Y), size),
            (Vector2.Zero, new Vector2(size.X, min.Y)),
            (new Vector2(0, min.Y), new Vector2(min.X, max.Y)),
            (new Vector2(max.X, min.Y), new Vector2(size.X, max.Y)),
        };
        foreach (var area in areas)
        {
            if (area.Layout is not { } a)
                continue;
            a.AnchorMin = a.AnchorMax = a.Pivot = new Vector2(0.5f, 0.5f);
            a.AnchoredPosition = layout.AnchoredPosition;
            a.SizeDelta = new Vector2(rect.Width, rect.Height) / scale;
        }
        // As wide as the area, unless the area is shorter than the 750 × 1002 the objects are drawn
        // for: then as tall, so that a guide picture enlarged over the area stays inside it.
        var fit = Math.Min(rect.Width / scale / 750f, rect.Height / scale / 1002f);
        foreach (var node in fitWidth)
            node.LocalScale = new Vector3(fit, fit, 1);

        for (var i = 0; i < surround.Length && i < bands.Length; i++)
        {
            if (surround[i].Layout is not { } band)
                continue;
            var (from, to) = bands[i];
            band.AnchorMin = band.AnchorMax = band.Pivot = Vector2.Zero;
            band.AnchoredPosition = from;
            band.SizeDelta = Vector2.Max(Vector2.Zero, to - from);
        }
    }
}
