using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Meshes;

/// <summary>Lays glyph images side by side from a base offset, the decimal point lowered and one glyph raised.</summary>
internal static class SlotLayout
{
    public const float Shift = 10;

    /// <summary>Shows <paramref name="glyphs"/> and returns the running offset after the last image.</summary>
    public static float Arrange(Image[] images, Sprite[] sprites, Node[] rects, int[] glyphs, float baseOffset, int point,
        int hiddenWhenShort, int raised)
    {
        var offset = baseOffset;
        var count = Math.Min(images.Length, Math.Min(rects.Length, glyphs.Length));
        for (var k = 0; k < count; k++)
        {
            var sprite = glyphs[k] < sprites.Length ? sprites[glyphs[k]] : null;
            images[k].Sprite = sprite;
            var size = k == hiddenWhenShort && point == 1 || sprite is null
                ? Vector2.Zero
                : new Vector2(sprite.Width, sprite.Height);
            var layout = rects[k].Layout!;
            layout.SizeDelta = size;
            offset += size.X / 2;
            var y = k == point ? -Shift : k == raised ? Shift : 0;
            rects[k].LocalPosition = new Vector3(offset, y, 0);
            offset += size.X / 2;
        }
        return offset;
    }
}
