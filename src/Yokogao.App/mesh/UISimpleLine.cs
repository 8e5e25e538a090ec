using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Meshes;

/// <summary>
/// A straight band between two points, <see cref="_weight"/> thick measured along y at both ends
/// (so a vertical line has no area).
/// </summary>
public sealed class UISimpleLine : CustomGraphic
{
    public Vector2 _position1;
    public Vector2 _position2;
    public float _weight = 4;

    private Vector4 _elementColor = Vector4.One;
    private SKColor _builtColor;

    public UISimpleLine() => RaycastTarget = false;

    /// <summary>The element's colour as floats (0–1); drawn as its 8-bit form.</summary>
    public Vector4 ElementColor
    {
        get => _elementColor;
        set
        {
            _elementColor = value;
            Color = ToColor32(value);
            SetVerticesDirty();
        }
    }

    public void SetPos1(Vector2 pos1)
    {
        _position1 = pos1;
        SetVerticesDirty();
    }

    public void SetPos2(Vector2 pos2)
    {
        _position2 = pos2;
        SetVerticesDirty();
    }

    public void Setpos(float x)
    {
        _position1.X = x - 3;
        _position2.X = x + 3;
        SetVerticesDirty();
    }

    public void SetposAll(Vector2 pos)
    {
        _position1 = new Vector2(pos.X - 3, pos.Y);
        _position2 = new Vector2(pos.X + 3, pos.Y);
        SetVerticesDirty();
    }

    /// <summary>Each channel clamped to 0–1, times 255, to the nearest integer with halves to the even one.</summary>
    public static SKColor ToColor32(Vector4 c) => new(Channel(c.X), Channel(c.Y), Channel(c.Z), Channel(c.W));

    private static byte Channel(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    protected override void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var half = _weight / 2;
        var color = Color;
        _builtColor = color;
        mesh.AddVertex(new Vector2(_position1.X, _position1.Y - half), color);
        mesh.AddVertex(new Vector2(_position1.X, _position1.Y + half), color);
        mesh.AddVertex(new Vector2(_position2.X, _position2.Y - half), color);
        mesh.AddVertex(new Vector2(_position2.X, _position2.Y + half), color);
        mesh.AddTriangle(0, 1, 2);
        mesh.AddTriangle(1, 2, 3);
    }

    protected override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        // A fade sets the colour directly: rebuild the vertices when it changed.
        if (Color != _builtColor)
            SetVerticesDirty();
        base.Draw(canvas, width, height, context);
    }
}
