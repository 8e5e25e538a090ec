using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Rendering;

/// <summary>Draws its object's mesh with a material, for the cameras whose culling mask has the object's layer.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Higher orders draw later (on top); equal orders draw far to near.</summary>
    public int SortingOrder { get; set; }

    protected internal override void AddDrawState(ref HashCode hash)
    {
        hash.Add(SortingOrder);
        hash.Add(Material.Color);
        hash.Add(Material.MainTexture);
        hash.Add(Material.MainTexture?.Version ?? 0);
        if (Mesh is { } mesh)
        {
            // Meshes are changed in place: their contents are the state.
            foreach (var v in mesh.Vertices)
                hash.Add(v);
            foreach (var uv in mesh.Uv)
                hash.Add(uv);
            hash.Add(mesh.Triangles.Length);
            hash.Add(mesh.Triangles);
        }
    }

    private SKShader? _shader;
    private SKImage? _shaderImage;

    /// <summary>The texture's shader, made again only when the texture's pixels (its image) change.</summary>
    internal SKShader ShaderFor(SKImage image)
    {
        if (_shader is null || !ReferenceEquals(_shaderImage, image))
        {
            _shader?.Dispose();
            _shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            _shaderImage = image;
        }
        return _shader;
    }

    protected internal override void OnDestroyed()
    {
        _shader?.Dispose();
        _shader = null;
        _shaderImage = null;
    }

    protected internal override void OnCopied()
    {
        _shader = null;
        _shaderImage = null;
    }
}
