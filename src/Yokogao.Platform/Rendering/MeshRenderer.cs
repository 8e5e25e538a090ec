using Yokogao.Platform.Core;

namespace Yokogao.Platform.Rendering;

/// <summary>Draws its object's mesh with a material, for the cameras whose culling mask has the object's layer.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Higher orders draw later (on top); equal orders draw far to near.</summary>
    public int SortingOrder { get; set; }
}
