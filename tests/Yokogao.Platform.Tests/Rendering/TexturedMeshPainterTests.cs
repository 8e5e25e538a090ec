/*
 * Checks TexturedMeshPainter against two references: a plain SkiaSharp vertex draw, and the
 * painter's own direct fill. Both sides draw the same mesh from the same picture onto black 200 ×
 * 200 surfaces, which are then compared pixel by pixel. Against the vertex draw a small share of
 * pixels may differ, while the painter's two routes must agree to the byte. Positions and texture
 * points are both in pixels with y running down.
 */
using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class TexturedMeshPainterTests
{
    /// <summary>
    /// Red and green rise with x and y and blue alternates in 10-pixel squares, so a shifted,
    /// turned or stretched mapping changes the colours. The doubled coordinates stay below 256.
    /// </summary>
    private static SKImage Picture()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(120, 90, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < 90; y++)
        {
            for (var x = 0; x < 120; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 2), (byte)(y * 2), (byte)((x / 10 + y / 10) % 2 * 200)));
        }
        return SKImage.FromBitmap(bitmap);
    }

    /// <summary>The share of pixels that differ between the painter and a textured vertex draw of the same mesh.</summary>
    private static double Difference(SKPoint[] positions, SKPoint[] texs, int[] triangles)
    {
        using var image = Picture();
        var info = new SKImageInfo(200, 200, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var painted = SKSurface.Create(info);
        using var reference = SKSurface.Create(info);
        painted.Canvas.Clear(SKColors.Black);
        reference.Canvas.Clear(SKColors.Black);
        TexturedMeshPainter.Draw(painted.Canvas, image, positions, texs, triangles, null);
        // Linear filtering and clamped edges set the look the painter has to match. SKVertices
        // takes 16-bit indices, hence the cast.
        using (var shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear)))
        using (var paint = new SKPaint { Shader = shader })
        using (var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, positions, texs, null, triangles.Select(i => (ushort)i).ToArray()))
            reference.Canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
        using var a = SKBitmap.FromImage(painted.Snapshot());
        using var b = SKBitmap.FromImage(reference.Snapshot());
        var differ = 0;
        for (var y = 0; y < 200; y++)
        {
            for (var x = 0; x < 200; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // The three channel differences are summed, so small rounding in each passes: 8 +
                // 8 + 8 = 24 still counts as equal.
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 24)
                    differ++;
            }
        }
        // 40000 is the 200 × 200 pixels of the surface; the callers' limit of 0.01 thus allows 400
        // differing pixels.
        return differ / 40000.0;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_quad_is_drawn_as_the_vertex_draw_draws_it_upright_turned_or_mirrored(int turn)
    {
        // The order is bottom-left, top-left, bottom-right, top-right, and the texture points
        // below follow it.
        SKPoint[] positions = [new(20, 180), new(20, 20), new(170, 180), new(170, 20)];
        // Case 0 is upright. Case 1 is a quarter turn clockwise: the top-right corner shows the
        // picture's (0, 0). The last is a half turn, with (0, 0) at the bottom right.
        SKPoint[] texs = turn switch
        {
            0 => [new(0, 90), new(0, 0), new(120, 90), new(120, 0)],
            1 => [new(120, 90), new(0, 90), new(120, 0), new(0, 0)],
            _ => [new(120, 0), new(120, 90), new(0, 0), new(0, 90)],
        };
        Assert.InRange(Difference(positions, texs, [0, 1, 2, 3, 2, 1]), 0, 0.01);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_upright_quad_drawn_from_its_copy_has_the_pixels_of_a_direct_fill(int turn)
    {
        // Off whole pixels, as the photo sits on most screens.
        SKPoint[] corners = [new(20.3f, 180.6f), new(20.3f, 20.2f), new(170.7f, 180.6f), new(170.7f, 20.2f)];
        SKPoint[] texs = turn switch
        {
            0 => [new(0, 90), new(0, 0), new(120, 90), new(120, 0)],
            1 => [new(120, 90), new(0, 90), new(120, 0), new(0, 0)],
            _ => [new(120, 0), new(120, 90), new(0, 0), new(0, 90)],
        };
        // Two triangles sharing the diagonal between corners 1 and 2; the shared indices let the
        // painter recognise one quad.
        int[] quad = [0, 1, 2, 3, 2, 1];
        using var image = Picture();
        var info = new SKImageInfo(200, 200, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var copied = SKSurface.Create(info);
        using var direct = SKSurface.Create(info);
        copied.Canvas.Clear(SKColors.Black);
        direct.Canvas.Clear(SKColors.Black);
        TexturedMeshPainter.Draw(copied.Canvas, image, corners, texs, quad, null);
        // The same two triangles with a vertex each of their own: not one quad, so filled directly.
        TexturedMeshPainter.Draw(direct.Canvas, image, quad.Select(i => corners[i]).ToArray(), quad.Select(i => texs[i]).ToArray(),
            Enumerable.Range(0, 6).ToArray(), null);
        using var a = SKBitmap.FromImage(copied.Snapshot());
        using var b = SKBitmap.FromImage(direct.Snapshot());
        Assert.True(a.Bytes.AsSpan().SequenceEqual(b.Bytes));
        // Proves that the first draw really qualified for the copy; if both had been filled
        // directly, equal pixels would say nothing.
        Assert.True(TexturedMeshPainter.DrawsAsCopy(corners, texs, quad, tinted: false, out _, out _));
    }

    [Fact]
    public void A_deformed_grid_keeps_each_triangles_own_mapping()
    {
        // A 3 × 3 grid, its middle vertex pulled sideways: four mappings of their own, four shared.
        var positions = new SKPoint[9];
        var texs = new SKPoint[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                positions[3 * r + c] = new SKPoint(20 + 80 * c, 20 + 80 * r);
                texs[3 * r + c] = new SKPoint(60 * c, 45 * r);
            }
        }
        // Vertex 4 moves from (100, 100) while its texture point stays at (60, 45), so the
        // triangles around it stretch differently and one mapping for the whole grid would be
        // wrong.
        positions[4] = new SKPoint(130, 95);
        var triangles = new List<int>();
        for (var r = 0; r < 2; r++)
        {
            for (var c = 0; c < 2; c++)
            {
                var v = 3 * r + c;
                // Each cell is split along the diagonal from its top-right to its bottom-left
                // vertex: cell 0 gives 0, 1, 3 and 4, 3, 1.
                triangles.AddRange([v, v + 1, v + 3, v + 4, v + 3, v + 1]);
            }
        }
        Assert.InRange(Difference(positions, texs, [.. triangles]), 0, 0.01);
    }
}
