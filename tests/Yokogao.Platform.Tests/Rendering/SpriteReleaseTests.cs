using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Rendering;

/// <summary>
/// A sprite drawn by code holds its pixels while an image shows it; once nothing has shown it for
/// the release time of the runtime's clock they go, and the next draw renders the same pixels again.
/// </summary>
public sealed class SpriteReleaseTests
{
    private static readonly double PastRelease = SpriteCache.ReleaseAfterSeconds + 2 * SpriteCache.SweepEverySeconds;

    private sealed class Fixture : IDisposable
    {
        public int Renders;
        public Sprite Drawn = null!;
        public Image Shown = null!;
        public Node Page = null!;
        public readonly TestWorld World;

        public Fixture()
        {
            World = new TestWorld(scene =>
            {
                var canvas = UiKit.Canvas(scene);
                Page = UiKit.Box(canvas, "Page", 0, 0, 750, 1334);
                // Antialiased shapes and text, so that a render differing in any way shows.
                Drawn = Sprite.Draw(90, 70, c =>
                {
                    Renders++;
                    using var paint = new SKPaint { IsAntialias = true, Color = SKColors.OrangeRed };
                    c.DrawCircle(40, 30, 27.3f, paint);
                    using var font = new SKFont(SKTypeface.Default, 21);
                    paint.Color = SKColors.Navy;
                    c.DrawText("Ab", 30, 60, font, paint);
                });
                Shown = UiKit.Box(Page, "Picture", 100, 300, 300, 250).Add(new Image { Sprite = Drawn });
            });
            World.Host.Step(2);
        }

        public byte[] Screen()
        {
            using var image = World.Runtime.Snapshot();
            using var bitmap = SKBitmap.FromImage(image);
            return bitmap.Bytes;
        }

        public void Dispose() => World.Dispose();
    }

    private static byte[] Pixels(Sprite sprite)
    {
        using var bitmap = SKBitmap.FromImage(sprite.Pixels());
        return bitmap.Bytes;
    }

    [Fact]
    public void Released_when_not_shown_for_the_release_time_and_drawn_again_the_same()
    {
        using var f = new Fixture();
        Assert.False(f.Drawn.IsRendered); // nothing drawn yet: no pixels
        Assert.Equal((90, 70), (f.Drawn.Width, f.Drawn.Height));
        var first = f.Screen();
        var firstPixels = Pixels(f.Drawn);
        Assert.True(f.Drawn.IsRendered);
        Assert.Equal(90L * 70 * 4, f.Drawn.BytesHeld);

        // Shown, with no frame drawn meanwhile (a headless host draws only for screenshots): kept.
        f.World.Host.Run(3 * PastRelease);
        Assert.True(f.Drawn.IsRendered);
        Assert.Equal(1, f.Renders);

        // Hidden: kept a little while, then let go.
        f.Page.SetActive(false);
        f.World.Host.Run(SpriteCache.ReleaseAfterSeconds - 2 * SpriteCache.SweepEverySeconds);
        Assert.True(f.Drawn.IsRendered);
        f.World.Host.Run(PastRelease);
        Assert.False(f.Drawn.IsRendered);
        Assert.Equal(0, f.Drawn.BytesHeld);
        Assert.Empty(f.World.Runtime.Part<SpriteCache>().Held);

        // Shown again: drawn again at the next frame, the same pixels, the same screen.
        f.Page.SetActive(true);
        var again = f.Screen();
        Assert.Equal(2, f.Renders);
        Assert.Equal(firstPixels, Pixels(f.Drawn));
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_sprite_taken_out_of_its_image_is_released_and_one_whose_image_was_handed_out_never()
    {
        using var f = new Fixture();
        f.Screen();
        var kept = Sprite.Draw(8, 8, c => c.Clear(SKColors.Teal));
        var image = kept.Image; // a consumer holds the image itself: the sprite is pinned
        Assert.True(kept.IsPinned);
        f.Shown.Sprite = kept;
        f.Screen();
        f.World.Host.Run(PastRelease);
        Assert.False(f.Drawn.IsRendered);

        f.Page.SetActive(false);
        f.World.Host.Run(3 * PastRelease);
        Assert.True(kept.IsRendered);
        Assert.Same(image, kept.Image);
        Assert.Equal(SKColors.Teal, SKBitmap.FromImage(image).GetPixel(4, 4));

        // A sprite of a file's or a texture's pixels keeps them: nothing to draw them again from.
        using var texture = new Texture2D(4, 4);
        Assert.True(Sprite.FromTexture(texture).IsPinned);
    }

    [Theory]
    [InlineData(2.0f, 1f)]
    [InlineData(0.72f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.22f, 0.25f)]
    [InlineData(0.1f, 0.125f)]
    [InlineData(0.001f, 1 / 64f)]
    public void A_sprite_shown_at_half_its_size_or_less_is_rendered_at_the_power_of_two_above(float shown, float rendered) =>
        Assert.Equal(rendered, SpriteCache.RenderScale(shown));

    [Fact]
    public void A_sprite_shown_small_holds_pixels_at_about_that_size_and_its_own_size_once_it_is_shown_large()
    {
        using var f = new Fixture();
        var big = Sprite.Draw(400, 300, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.SeaGreen };
            c.DrawCircle(200, 150, 140, paint);
        });
        var screen = f.World.Runtime.Snapshot();
        var canvasScale = screen.Width / 750f;
        screen.Dispose();
        f.Shown.Sprite = big;
        var layout = f.Shown.Node.Layout!;
        // Shown at a fifth of its size on the screen: a quarter of each side held, a sixteenth of the pixels.
        layout.SizeDelta = new System.Numerics.Vector2(80, 60) / canvasScale;
        var small = f.Screen();
        Assert.Equal(0.25f, big.HeldScale);
        Assert.Equal(100L * 75 * 4, big.BytesHeld);
        // Drawn where the picture is, with its colour: the small pixels are the picture, not a blank.
        using (var image = f.World.Runtime.Snapshot())
        using (var bitmap = SKBitmap.FromImage(image))
        {
            var centre = bitmap.GetPixel((int)(140 * canvasScale), bitmap.Height - (int)(330 * canvasScale));
            Assert.True(centre.Green > 100 && centre.Red < 120, centre.ToString());
        }

        // Grown past half its size: rendered at its own size, once, and kept so when it shrinks again.
        layout.SizeDelta = new System.Numerics.Vector2(240, 180) / canvasScale;
        f.Screen();
        Assert.Equal(1f, big.HeldScale);
        layout.SizeDelta = new System.Numerics.Vector2(80, 60) / canvasScale;
        f.Screen();
        Assert.Equal(1f, big.HeldScale);

        // Released, then shown small again: the small pixels once more, and the screen as it was.
        f.Page.SetActive(false);
        f.World.Host.Run(PastRelease);
        Assert.False(big.IsRendered);
        f.Page.SetActive(true);
        Assert.Equal(small, f.Screen());
        Assert.Equal(0.25f, big.HeldScale);

        // A consumer that takes the image gets the sprite's own size.
        Assert.Equal((400, 300), (big.Image.Width, big.Image.Height));
    }
}
