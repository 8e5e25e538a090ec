/*
 * Compares what the mesh painter draws with a reference made from the same positions, texture
 * points and triangles: a SkiaSharp vertex draw with a linear image shader, or the painter's own
 * direct fill. Both go onto surfaces of equal size cleared to black, and the results are compared
 * pixel by pixel with a small allowance, or byte for byte where two routes must agree exactly.
 * Texture points are given in pixels of the picture, not as fractions from 0 to 1. The meshes are
 * single quads and 3 × 3 vertex grids, upright, turned, shrunk or deformed.
 */
using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class TexturedMeshPainterTests
{
    /// <summary>
    /// Red grows with x and green with y, so a shifted or turned mapping changes the colour
    /// everywhere, while blue adds hard edges every 10 pixels. Pixel (15, 20) is (30, 40, 200): its
    /// square is 1 + 2 = 3, which is odd. The largest values, 238 and 178, fit a byte without
    /// wrapping.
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
        // An image shader's coordinates are image pixels, so the texture points can be passed on
        // as they are. SKVertices takes 16-bit indices, hence the cast, which holds for meshes of
        // up to 65536 vertices.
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
                // The limit is on the sum of the three channels: 8 off in each makes 24 and still
                // passes, which leaves room for rounding and slightly different sampling.
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 24)
                    differ++;
            }
        }
        // 40000 is the whole 200 × 200 surface, background included, so a share of 0.01 allows 400
        // pixels.
        return differ / 40000.0;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_quad_is_drawn_as_the_vertex_draw_draws_it_upright_turned_or_mirrored(int turn)
    {
        // Bottom left, top left, bottom right, top right, with y running down.
        SKPoint[] positions = [new(20, 180), new(20, 20), new(170, 180), new(170, 20)];
        // Case 0 is upright. Case 1 puts the picture's top left corner (0, 0) at the top right, a
        // quarter turn clockwise. The last case puts it at the bottom right, with both axes
        // reversed.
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
        // Two triangles sharing the edge between corners 1 and 2; the shared indices are what let
        // the painter see them as one quad.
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
        // Confirms that the first draw qualifies for the copy route. If it did not, both surfaces
        // would be filled the same way and their equality would prove nothing.
        Assert.True(TexturedMeshPainter.DrawsAsCopy(corners, texs, quad, tinted: false, out _, out _));
    }

    /// <summary>
    /// A fine checker on the left half, red on the right (<paramref name="averaged"/>: the checker
    /// as its mean colour, how it should look when shown much smaller than it is).
    /// </summary>
    private static SKImage HalfCheckered(bool averaged)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(480, 360, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < 360; y++)
        {
            for (var x = 0; x < 480; x++)
            {
                // The right half is red whichever version is asked for. On the left, squares of 2
                // × 2 pixels alternate, and the averaged colour is the midpoint of the two: (230 +
                // 20) / 2 = 125, (200 + 40) / 2 = 120, (40 + 160) / 2 = 100.
                var colour = x >= 240 ? new SKColor(200, 30, 30)
                    : averaged ? new SKColor(125, 120, 100)
                    : (x / 2 + y / 2) % 2 == 0 ? new SKColor(230, 200, 40) : new SKColor(20, 40, 160);
                bitmap.SetPixel(x, y, colour);
            }
        }
        return SKImage.FromBitmap(bitmap);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_picture_shown_at_a_fifth_of_its_size_shows_its_fine_detail_as_its_mean_upright_or_turned(int turn, bool deformed)
    {
        // 480 × 360 shown about 100 across, as a camera photo in a small window: a linear sample
        // of the picture itself shows the checker as bands; the painter samples a halved copy.
        using var image = HalfCheckered(averaged: false);
        using var expected = HalfCheckered(averaged: true);
        var positions = new SKPoint[9];
        var texs = new SKPoint[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                // Upright, the mesh is 100 × 75, a scale of about 0.21. Turned, it is 72 × 96,
                // because the picture's 480 side now runs vertically, at a scale of 0.2. The
                // fractions keep its edges off whole pixels.
                positions[3 * r + c] = turn == 0 ? new SKPoint(10.3f + 50 * c, 10.6f + 37.5f * r) : new SKPoint(10.3f + 36 * c, 10.6f + 48 * r);
                texs[3 * r + c] = turn switch
                {
                    0 => new SKPoint(240 * c, 180 * r),
                    // A quarter turn either way: the picture's x runs down the screen or up it.
                    1 => new SKPoint(240 * r, 360 - 180 * c),
                    _ => new SKPoint(480 - 240 * r, 180 * c),
                };
            }
        }
        // Moves only the middle vertex and not its texture point, so one mapping no longer fits
        // the whole mesh.
        if (deformed)
            positions[4] += new SKPoint(6, 3);
        var triangles = new List<int>();
        for (var r = 0; r < 2; r++)
        {
            for (var c = 0; c < 2; c++)
            {
                var v = 3 * r + c;
                // Splits each cell along the diagonal from v + 1 to v + 3. The first cell gives 0,
                // 1, 3 and 4, 3, 1; the four cells make eight triangles.
                triangles.AddRange([v, v + 1, v + 3, v + 4, v + 3, v + 1]);
            }
        }
        var info = new SKImageInfo(140, 160, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var painted = SKSurface.Create(info);
        using var reference = SKSurface.Create(info);
        painted.Canvas.Clear(SKColors.Black);
        reference.Canvas.Clear(SKColors.Black);
        TexturedMeshPainter.Draw(painted.Canvas, image, positions, texs, [.. triangles], null);
        // The reference samples the averaged picture, so it shows the mean without any shrinking
        // filter of its own.
        using (var shader = expected.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear)))
        using (var paint = new SKPaint { Shader = shader })
        using (var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, positions, texs, null, triangles.Select(i => (ushort)i).ToArray()))
            reference.Canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
        using var a = SKBitmap.FromImage(painted.Snapshot());
        using var b = SKBitmap.FromImage(reference.Snapshot());
        int inside = 0, differ = 0;
        for (var y = 0; y < info.Height; y++)
        {
            for (var x = 0; x < info.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // Neither picture contains black, so a black reference pixel lies outside the
                // mesh. Skipping it makes the share relative to the mesh and not to the surface.
                if (q == SKColors.Black)
                    continue;
                inside++;
                // An unfiltered checker colour is 105 + 80 + 60 = 245 away from the mean, far over
                // 40, so banding is counted while rounding is not.
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 40)
                    differ++;
            }
        }
        // The mesh covers about 7500 pixels upright and 6900 turned. Without this check an empty
        // reference would leave 0 / 0 below.
        Assert.True(inside > 5000, $"only {inside} pixels drawn");
        // What differs is the seam between the two halves and the mesh's outline, a pixel wide.
        Assert.InRange(differ / (double)inside, 0, 0.04);
    }

    [Fact]
    public void A_deformed_grid_keeps_each_triangles_own_mapping()
    {
        // A 3 × 3 grid, its middle vertex pulled sideways: four mappings of their own, four shared.
        var positions = new SKPoint[9];
        // The grid spans 20 to 180 on the surface and the whole 120 × 90 picture.
        var texs = new SKPoint[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                positions[3 * r + c] = new SKPoint(20 + 80 * c, 20 + 80 * r);
                texs[3 * r + c] = new SKPoint(60 * c, 45 * r);
            }
        }
        // Pulled from (100, 100) while its texture point stays at (60, 45): the triangles touching
        // it stretch or shrink, and a single mapping for the grid would misplace their pixels.
        positions[4] = new SKPoint(130, 95);
        var triangles = new List<int>();
        for (var r = 0; r < 2; r++)
        {
            for (var c = 0; c < 2; c++)
            {
                var v = 3 * r + c;
                triangles.AddRange([v, v + 1, v + 3, v + 4, v + 3, v + 1]);
            }
        }
        Assert.InRange(Difference(positions, texs, [.. triangles]), 0, 0.01);
    }
}
