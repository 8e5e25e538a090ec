using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Rendering;

/// <summary>Draws its object's mesh with a material, for the cameras whose culling mask has the object's layer.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material _material = new();
    private Texture? _watchedTexture;
    private int _sortingOrder;
    private Action? _changed;
    private Action? _materialChanged;

    public MeshRenderer() => Watch();

    /// <summary>The mesh drawn; changes of its arrays (set, or marked after a change in place) mark this renderer for drawing.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value))
                return;
            Unwatch();
            _mesh = value;
            Watch();
            MarkChanged();
        }
    }

    /// <summary>The material; its colour, its texture and the texture's pixels are watched the same way.</summary>
    public Material Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
                return;
            Unwatch();
            _material = value;
            Watch();
            MarkChanged();
        }
    }

    /// <summary>Higher orders draw later (on top); equal orders draw far to near.</summary>
    public int SortingOrder { get => _sortingOrder; set => SetOrder(ref _sortingOrder, value); }

    internal override bool AffectsDrawing => true;

    private void Watch()
    {
        _changed ??= MarkChanged;
        _materialChanged ??= MaterialChanged;
        if (_mesh is not null)
            _mesh.Changed += _changed;
        if (_material is not null)
        {
            _material.Changed += _materialChanged;
            _watchedTexture = _material.MainTexture;
            if (_watchedTexture is not null)
                _watchedTexture.Changed += _changed;
        }
    }

    private void Unwatch()
    {
        if (_changed is null || _materialChanged is null)
            return;
        if (_mesh is not null)
            _mesh.Changed -= _changed;
        if (_material is not null)
            _material.Changed -= _materialChanged;
        if (_watchedTexture is not null)
            _watchedTexture.Changed -= _changed;
        _watchedTexture = null;
    }

    private void MaterialChanged()
    {
        // The texture may be another one now.
        Unwatch();
        Watch();
        MarkChanged();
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
        Unwatch();
        _shader?.Dispose();
        _shader = null;
        _shaderImage = null;
    }

    protected internal override void OnCopied()
    {
        _changed = null;
        _materialChanged = null;
        _watchedTexture = null;
        Watch();
        _shader = null;
        _shaderImage = null;
    }
}
