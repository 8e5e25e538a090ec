using Yokogao.Platform.Core;

namespace Yokogao.App.Library;

/// <summary>Makes a tile's thumbnail open the before-and-after view on its page.</summary>
public sealed class View_Click : Component
{
    public View_Block? View_Block;
    public bool AFTER;

    public void Click() => View_Block?.PickOpen(AFTER);
}
