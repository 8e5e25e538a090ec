using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.App.Shell;

/// <summary>
/// Keeps a bar that is turned a quarter turn as long as its parent is tall, so a sideways header
/// runs the whole length of the screen on any screen shape (anchors cannot say this of a turned
/// object: its width lies along the parent's height).
/// </summary>
public sealed class TurnedBarLength : Behaviour
{
    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        if (Node.Layout is not { } layout || Node.Parent?.Layout is not { } parent)
            return;
        var length = parent.Size.Y;
        if (length > 0 && layout.SizeDelta.X != length)
            layout.SizeDelta = new Vector2(length, layout.SizeDelta.Y);
    }
}
