/*
 * Has the driver draw each frame into CPU memory, then shows it as one texture stretched over the
 * window. TryPresent calls EnsureSurface to match bitmap, surface and texture to the requested
 * size before drawing, uploading and swapping. Those three are made and released together, and
 * Dispose must run while Raylib's window is still open.
 */
using Raylib_cs;
using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// Skia draws on the CPU; each frame's pixels are uploaded into a texture that Raylib draws
/// over the whole window. Slower, but needs nothing from the GL driver beyond textures.
/// </summary>
internal sealed class RasterWindowPresenter : IWindowPresenter
{
    private SKBitmap? _pixels;
    private SKSurface? _surface;
    private Texture2D _texture;
    private bool _hasTexture;
    private int _width;
    private int _height;

    public string Name => "raster";

    public unsafe bool TryPresent(IFrameDriver driver, int width, int height)
    {
        // An empty size skips drawing but still swaps and returns true, so events and pacing go
        // on.
        bool drawable = width > 0 && height > 0;
        if (drawable)
        {
            if (!EnsureSurface(width, height))
            {
                // Returns before BeginDrawing, leaving the caller free to draw its own frame.
                return false;
            }

            SKCanvas canvas = _surface!.Canvas;
            canvas.Clear(SKColors.Black);
            // The canvas is reused, so whatever matrix or clip the driver leaves is undone here.
            int saved = canvas.Save();
            driver.Render(canvas, width, height);
            canvas.RestoreToCount(saved);
            canvas.Flush();

            // Rows are top-down, as Raylib's textures expect; pixels are opaque after the clear,
            // so premultiplied and straight alpha agree.
            Raylib.UpdateTexture(_texture, (void*)_pixels!.GetPixels());
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        if (drawable)
        {
            var source = new Rectangle(0, 0, width, height);
            // Window units, not pixels: a 1080-wide frame in a 540-unit window still fills it.
            var target = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.DrawTexturePro(_texture, source, target, System.Numerics.Vector2.Zero, 0f, Color.White);
        }

        Raylib.EndDrawing();
        return true;
    }

    private bool EnsureSurface(int width, int height)
    {
        if (_surface is not null && width == _width && height == _height)
        {
            return true;
        }

        DisposeSurface();
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new SKBitmap(info);
        SKSurface? surface = SKSurface.Create(info, pixels.GetPixels(), pixels.RowBytes);
        // The upload expects rows without padding: 540 pixels must take exactly 2160 bytes.
        if (surface is null || pixels.RowBytes != width * 4)
        {
            surface?.Dispose();
            pixels.Dispose();
            return false;
        }

        Image blank = Raylib.GenImageColor(width, height, Color.Black);
        _texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        // Id 0 means no texture was made; _hasTexture stays false, so nothing is unloaded later.
        if (_texture.Id == 0)
        {
            surface.Dispose();
            pixels.Dispose();
            return false;
        }

        _hasTexture = true;
        _pixels = pixels;
        _surface = surface;
        _width = width;
        _height = height;
        return true;
    }

    private void DisposeSurface()
    {
        // The surface draws into the bitmap's memory, so it goes first.
        _surface?.Dispose();
        _surface = null;
        _pixels?.Dispose();
        _pixels = null;
        if (_hasTexture)
        {
            Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }
    }

    public void Dispose() => DisposeSurface();
}
