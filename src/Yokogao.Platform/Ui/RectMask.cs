using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>Clips the drawing and the touches of its object's children to its rectangle.</summary>
public sealed class RectMask : Component
{
    internal override bool AffectsDrawing => true;
}
