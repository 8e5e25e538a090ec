/*
 * Checks that a sprite can pack its pixels away and bring them back unchanged, and that packing
 * leaves a recently used sprite alone. Reading Image unpacks a packed sprite and also counts as a
 * use, which Pack compares with its since argument.
 */
using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class SpriteTests
{
    // Antialiased, half-transparent shapes: premultiplied pixels that a round trip through straight alpha would change.
    private static Sprite Drawn() => Sprite.Draw(61, 37, c =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x20, 0x90, 0xD0, 0x7F) };
        c.DrawCircle(25, 18, 15.3f, paint);
        paint.Color = new SKColor(0xF0, 0x30, 0x10, 0xC0);
        c.DrawRoundRect(SKRect.Create(30, 4, 27, 29), 6, 6, paint);
    });

    /// <summary>
    /// Copies the bytes out, because the span points into the image's own memory and the sprite may
    /// give that image up when it packs.
    /// </summary>
    private static byte[] Pixels(SKImage image)
    {
        using var pixmap = image.PeekPixels();
        return pixmap.GetPixelSpan().ToArray();
    }

    [Fact]
    public void A_packed_sprite_unpacks_to_exactly_its_pixels()
    {
        var sprite = Drawn();
        var before = Pixels(sprite.Image);

        sprite.Pack(since: Environment.TickCount64);

        Assert.True(sprite.IsPacked);
        Assert.Equal((61, 37), (sprite.Width, sprite.Height));
        var unpacked = sprite.Image;
        Assert.False(sprite.IsPacked);
        Assert.Equal(before, Pixels(unpacked));
        // Packed and unpacked again, as often as it is put away and shown.
        sprite.Pack(since: Environment.TickCount64);
        Assert.Equal(before, Pixels(sprite.Image));
    }

    [Fact]
    public void A_sprite_drawn_while_it_was_being_packed_stays_unpacked()
    {
        var sprite = Drawn();
        var image = sprite.Image;

        // The image was read after this moment a minute ago, so Pack must keep it, undisposed, for
        // whoever is still drawing it.
        sprite.Pack(since: Environment.TickCount64 - 60_000);

        Assert.False(sprite.IsPacked);
        Assert.Same(image, sprite.Image);
        Assert.NotEqual(IntPtr.Zero, image.Handle);
    }
}
