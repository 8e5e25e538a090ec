/*
 * Checks the drawn sample picture and the camera frames made from upright pictures. One test draws
 * the picture and compares it pixel for pixel with what a SamplePictureSource opens from its
 * smaller kept form. Another maps panel landmarks into the picture and looks for face on one side
 * and backdrop on the other. The last follows two coloured corners through the quarter turn. The
 * tests share no state; each draws or fills its own bitmaps.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.Platform.Device;
using Yokogao.Platform.Rendering;

namespace Yokogao.App.Tests.Capture;

public sealed class SamplePictureTests
{
    private static SKTypeface Font() => SKTypeface.FromFile(Path.Combine(YokogaoApp.AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"));

    [Fact]
    public void The_sample_kept_for_the_guide_pictures_gives_exactly_the_pixels_it_is_drawn_with()
    {
        var font = Font();
        using var drawn = SampleProfilePicture.Draw(font);
        var source = new SamplePictureSource(font, dispatcher: null);
        // Kept small: the pixels take 5.8 MB.
        Assert.InRange(source.KeptBytes, 1, 600_000);
        using var image = source.Open();
        Assert.Equal((drawn.Width, drawn.Height, drawn.ColorType, drawn.AlphaType), (image.Width, image.Height, image.ColorType, image.AlphaType));
        // Made with the drawn picture's own info, so both bitmaps have the same size and pixel
        // format and their raw bytes can be compared directly.
        using var opened = new SKBitmap(drawn.Info);
        Assert.True(image.ReadPixels(opened.Info, opened.GetPixels()));
        Assert.True(drawn.GetPixelSpan().SequenceEqual(opened.GetPixelSpan()));
    }

    [Fact]
    public void The_profile_passes_through_the_first_templates_landmarks_and_the_ruler_marks_millimetres()
    {
        using var picture = SampleProfilePicture.Draw(Font());
        // Setting this variable to a file path writes the picture there as a PNG for viewing; when
        // it is unset the test writes nothing.
        var dump = Environment.GetEnvironmentVariable("YOKOGAO_SAMPLE_OUT");
        if (dump is not null)
            File.WriteAllBytes(dump, SKImage.FromBitmap(picture).Encode(SKEncodedImageFormat.Png, 100).ToArray());

        // Just behind the nose tip and the chin is face; just in front is backdrop.
        foreach (var (px, py) in new[] { (321.53f, -63.2f), (257.54f, -176.17f), (252.8f, -218.83f) })
        {
            var p = SampleProfilePicture.PanelToPicture(new Vector2(px, py));
            // The face looks towards larger x, so 12 pixels less must be skin or lip and 12 more
            // must not, which lets the drawn edge lie a few pixels off the landmark.
            Assert.True(IsSkinOrLip(picture.GetPixel((int)p.X - 12, (int)p.Y)), $"face behind {px},{py}");
            Assert.False(IsSkinOrLip(picture.GetPixel((int)p.X + 12, (int)p.Y)), $"backdrop in front of {px},{py}");
        }
    }

    [Fact]
    public void Frames_are_in_the_camera_convention_turned_a_quarter_turn()
    {
        using var upright = new SKBitmap(300, 400);
        upright.Erase(SKColors.White);
        upright.SetPixel(0, 0, SKColors.Red);           // top-left
        upright.SetPixel(299, 0, SKColors.Blue);        // top-right
        using var frame = CameraFrames.FromUpright(upright, 0.75f);
        Assert.Equal((400, 300), (frame.Width, frame.Height));
        var texture = Texture2D.Decode(SKImage.FromBitmap(frame).Encode(SKEncodedImageFormat.Png, 100).ToArray())!;
        // Shown turned clockwise (texture x down the screen, texture y up to the right), the top-left
        // of the upright picture is texture (0, 0) and its top-right is texture (0, top).
        Assert.True(texture.GetPixel(0, 0).Red > 200 && texture.GetPixel(0, 0).Blue < 80);
        // The upright picture's 300-pixel top edge becomes the texture's column x = 0, so its
        // right end, x = 299, lands at y = 299.
        Assert.True(texture.GetPixel(0, 299).Blue > 200 && texture.GetPixel(0, 299).Red < 80);
    }

    /// <summary>
    /// Tells warm tones from the backdrop by red outweighing blue: (200, 150, 120) passes with a
    /// difference of 80, while white fails with 0.
    /// </summary>
    private static bool IsSkinOrLip(SKColor c) => c.Red > 150 && c.Red - c.Blue > 40;
}
