using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Tests.Harness;

/// <summary>Test pictures whose every part has a colour of its own, so a flip or a shift shows.</summary>
internal static class Pictures
{
    public static readonly SKColor TopLeft = SKColors.Red;
    public static readonly SKColor TopRight = SKColors.Lime;
    public static readonly SKColor BottomLeft = SKColors.Blue;
    public static readonly SKColor BottomRight = SKColors.Yellow;

    /// <summary>A square texture in four colour quadrants, written with the y-up pixel calls.</summary>
    public static Texture2D Quadrants(int size = 64)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var top = y >= size / 2;
                var right = x >= size / 2;
                t.SetPixel(x, y, top ? (right ? TopRight : TopLeft) : (right ? BottomRight : BottomLeft));
            }
        }
        return t;
    }

    /// <summary>A unit square centred on its object, uv (0, 0) at the bottom-left and (0, 1) at the top-left.</summary>
    public static Mesh UnitQuad() => new()
    {
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    public static MeshRenderer TexturedQuad(Scene scene, string name, Vector3 position, Texture texture, float size = 1f)
    {
        var node = scene.CreateNode(name);
        node.LocalPosition = position;
        node.LocalScale = new Vector3(size, size, 1);
        return node.Add(new MeshRenderer { Mesh = UnitQuad(), Material = new Material { MainTexture = texture } });
    }

    /// <summary>Colours are equal within a small tolerance per channel (edges are antialiased, codecs round).</summary>
    public static bool Near(SKColor expected, SKColor actual, int tolerance = 8) =>
        Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
        && Math.Abs(expected.Blue - actual.Blue) <= tolerance && Math.Abs(expected.Alpha - actual.Alpha) <= tolerance;

    public static void AssertColour(SKColor expected, SKColor actual, string where, int tolerance = 8) =>
        Assert.True(Near(expected, actual, tolerance), $"{where}: expected {expected}, got {actual}");
}
