using Yokogao.Platform.Core;

namespace Yokogao.Platform.Ui;

/// <summary>
/// An opacity for a whole interface subtree, applied once to the group as drawn (overlapping
/// children do not show through each other), so a page fades as one picture. Groups nest: their
/// alphas multiply.
/// </summary>
public sealed class GroupAlpha : Component
{
    private float _alpha = 1f;

    /// <summary>0 (invisible, not drawn at all) to 1 (as drawn).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            var alpha = Math.Clamp(value, 0f, 1f);
            if (alpha == _alpha)
                return;
            // At 0 the group is not drawn at all: showing or hiding it changes what is drawn.
            var shownBefore = _alpha > 0f;
            _alpha = alpha;
            if (NodeOrNull is not { } node || !Enabled || IsDestroyed)
                return;
            if (shownBefore != alpha > 0f)
                node.MarkStructureIfShown();
            else
                node.MarkSubtree();
        }
    }

    internal override bool AffectsDrawing => true;

    /// <summary>Whether the group's objects take touches; false lets touches through to what lies beneath.</summary>
    public bool BlocksTouches { get; set; } = true;
}
