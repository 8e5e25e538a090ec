using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>
/// The root of an interface tree, drawn over the cameras. Its rectangle is the screen divided by
/// the scale factor, so layouts are written for a reference size (750 × 1334) and scale with the
/// screen; the canvas object's scale is that factor, and its world units are screen pixels.
/// A canvas inside another canvas is laid out in its parent like any other object.
/// </summary>
public sealed class Canvas : Component
{
    // The reference size and the match only change the canvas's scale, which marks what it moves.
    public Vector2 ReferenceResolution { get; set; } = new(750, 1334);

    /// <summary>0 scales with the width, 1 with the height, between blends them (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// When set, the scale is the smaller of the width's and the height's, so the whole reference
    /// layout is on screen on a screen of any shape and the extra room goes to the longer side
    /// (<see cref="MatchWidthOrHeight"/> is then not used).
    /// </summary>
    public bool KeepWholeReference { get; set; }

    /// <summary>Higher sort orders draw on top.</summary>
    public int SortOrder { get => _sortOrder; set => SetOrder(ref _sortOrder, value); }

    private int _sortOrder;
    private Vector2? _worldSize;

    internal override bool AffectsDrawing => true;

    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>
    /// When set, the canvas lies in the world instead of over the screen: its rectangle is this
    /// size in its own units, its object's transform places and scales it, and it is drawn by the
    /// cameras whose culling mask has its layer (after their meshes), so a render-once camera can
    /// draw it too. It takes no touches.
    /// </summary>
    public Vector2? WorldSize { get => _worldSize; set => SetOrder(ref _worldSize, value); }

    /// <summary>Whether this canvas lies inside another canvas (and so takes its place there).</summary>
    public bool IsNested => Node.Parent?.GetComponentInParent<Canvas>() is not null;

    /// <summary>Gives up the screen fit of a canvas that was a root and now sits inside another.</summary>
    internal void TakePlaceInParent()
    {
        ScaleFactor = Node.Parent?.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var layout = Node.Layout!;
        if (layout.RootSize is null)
            return;
        // From here on its own anchors, size and position place it in the parent.
        layout.RootSize = null;
        Node.LocalScale = System.Numerics.Vector3.One;
    }

    internal void FitScreen(int width, int height)
    {
        if (WorldSize is { } world)
        {
            Node.Layout!.RootSize = world;
            return;
        }
        if (width <= 0 || height <= 0)
            return;
        var logW = MathF.Log2(width / ReferenceResolution.X);
        var logH = MathF.Log2(height / ReferenceResolution.Y);
        ScaleFactor = KeepWholeReference
            ? MathF.Pow(2, MathF.Min(logW, logH))
            : MathF.Pow(2, logW + (logH - logW) * MatchWidthOrHeight);
        var layout = Node.Layout!;
        layout.RootSize = new Vector2(width / ScaleFactor, height / ScaleFactor);
        layout.Pivot = new Vector2(0.5f, 0.5f);
        Node.SetLocalPositionRaw(new Vector3(width / 2f, height / 2f, 0));
        Node.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        Node.LocalRotation = Quaternion.Identity;
    }
}
