using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>Something drawn in an interface rectangle.</summary>
public abstract class Graphic : Component
{
    private SKColor _color = SKColors.White;

    public SKColor Color { get => _color; set => SetDrawn(ref _color, value); }

    internal override bool AffectsDrawing => true;

    /// <summary>Whether touches on this graphic reach the controls under it (false lets them through).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Draws into the box (0, 0)–(<paramref name="width"/>, <paramref name="height"/>), y down,
    /// whose top-left is the rectangle's top-left; the canvas matrix is already set.
    /// </summary>
    protected internal abstract void Draw(SKCanvas canvas, float width, float height, DrawContext context);

    /// <summary>Graphics that draw in the rectangle's own y-up units instead of the y-down box.</summary>
    protected internal virtual bool DrawsInLocalUnits => false;

    /// <summary>
    /// What <see cref="Draw"/> can cover, in the units it draws in (the y-down box, or the
    /// rectangle's own units for <see cref="DrawsInLocalUnits"/>), before antialiasing; null when
    /// that is not known. A frame that redraws only what changed redraws the whole screen when a
    /// graphic of unknown extent changes. A graphic with state of its own calls
    /// <see cref="Component.MarkChanged"/> when that state changes.
    /// </summary>
    protected internal virtual SKRect? DrawnBounds(float width, float height, DrawContext context) => null;
}
