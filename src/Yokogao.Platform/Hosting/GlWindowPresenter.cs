using Raylib_cs;
using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// Skia draws straight into the window's default framebuffer through the GL context Raylib made
/// current on this thread. Raylib itself draws nothing on this path; it only swaps buffers.
/// </summary>
internal sealed class GlWindowPresenter : IWindowPresenter
{
    private const uint GlRgba8 = 0x8058;

    /// <summary>
    /// What Skia uploaded and has not drawn for this long is let go after a frame (the pictures of
    /// pages no longer shown, the layers of a fade that ended); drawn again, it is uploaded again.
    /// The window's GL driver may keep its textures in the app's own memory.
    /// </summary>
    private const long UnusedResourceMilliseconds = 3000;

    private readonly GRGlInterface _gl;
    private readonly GRContext _context;
    private readonly int _stencilBits;
    private GRBackendRenderTarget? _target;
    private SKSurface? _surface;
    private int _width;
    private int _height;

    private GlWindowPresenter(GRGlInterface gl, GRContext context, int stencilBits)
    {
        _gl = gl;
        _context = context;
        _stencilBits = stencilBits;
    }

    public string Name => "gpu";

    /// <summary>Null, with the reason logged, when Skia cannot use the window's context.</summary>
    public static GlWindowPresenter? TryCreate(Action<string> log)
    {
        GRGlInterface? gl = GRGlInterface.Create();
        if (gl is null)
        {
            log("gpu: no GL interface for the window's context");
            return null;
        }

        GRContext? context = GRContext.CreateGl(gl);
        if (context is null)
        {
            log("gpu: Skia could not make a GL context");
            gl.Dispose();
            return null;
        }

        // GLFW's default framebuffer has 8 stencil bits, which Skia needs for paths.
        return new GlWindowPresenter(gl, context, 8);
    }

    /// <summary>
    /// Draws a test picture, reads the framebuffer back through Raylib (which flips it to a
    /// top-left origin, as the window shows it) and checks colour and orientation. Catches the
    /// drivers that accept Skia's calls but leave the picture black or upside down.
    /// </summary>
    public bool SelfTest(int width, int height, Action<string> log)
    {
        if (width < 8 || height < 8 || !EnsureSurface(width, height))
        {
            log($"gpu: no surface for {width}x{height}");
            return false;
        }

        _context.ResetContext();
        SKCanvas canvas = _surface!.Canvas;
        canvas.Clear(new SKColor(0x20, 0x20, 0x20));
        using (var paint = new SKPaint { Color = new SKColor(0xFF, 0, 0) })
        {
            canvas.DrawRect(0, 0, width / 2f, height / 2f, paint);
            paint.Color = new SKColor(0, 0, 0xFF);
            canvas.DrawRect(width / 2f, height / 2f, width / 2f, height / 2f, paint);
        }

        _context.Flush();

        Image shot = Raylib.LoadImageFromScreen();
        try
        {
            if (shot.Width < width || shot.Height < height)
            {
                log($"gpu: framebuffer read back {shot.Width}x{shot.Height}, expected {width}x{height}");
                return false;
            }

            Color topLeft = Raylib.GetImageColor(shot, width / 4, height / 4);
            Color bottomRight = Raylib.GetImageColor(shot, width * 3 / 4, height * 3 / 4);
            Color topRight = Raylib.GetImageColor(shot, width * 3 / 4, height / 4);
            bool ok = IsNear(topLeft, 0xFF, 0, 0) && IsNear(bottomRight, 0, 0, 0xFF) && IsNear(topRight, 0x20, 0x20, 0x20);
            if (!ok)
            {
                log($"gpu: test picture came back wrong (top-left {Describe(topLeft)}, bottom-right {Describe(bottomRight)}, top-right {Describe(topRight)})");
            }

            return ok;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    public bool TryPresent(IFrameDriver driver, int width, int height)
    {
        bool drawable = width > 0 && height > 0;
        if (drawable && !EnsureSurface(width, height))
        {
            return false;
        }

        Raylib.BeginDrawing();
        if (drawable)
        {
            // Raylib moved GL state behind Skia's back since the last frame.
            _context.ResetContext();
            SKCanvas canvas = _surface!.Canvas;
            canvas.Clear(SKColors.Black);
            int saved = canvas.Save();
            driver.Render(canvas, width, height);
            canvas.RestoreToCount(saved);

            // Everything must reach the framebuffer before EndDrawing swaps it.
            _context.Flush();
            _context.PurgeUnusedResources(UnusedResourceMilliseconds);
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
        var target = new GRBackendRenderTarget(width, height, 0, _stencilBits, new GRGlFramebufferInfo(0, GlRgba8));
        if (!target.IsValid)
        {
            target.Dispose();
            return false;
        }

        // The default framebuffer's origin is bottom-left; Skia flips so its canvas stays y-down.
        SKSurface? surface = SKSurface.Create(_context, target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
        if (surface is null)
        {
            target.Dispose();
            return false;
        }

        _target = target;
        _surface = surface;
        _width = width;
        _height = height;
        return true;
    }

    private void DisposeSurface()
    {
        _surface?.Dispose();
        _surface = null;
        _target?.Dispose();
        _target = null;
    }

    private static bool IsNear(Color c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8;

    private static string Describe(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";

    public void Dispose()
    {
        DisposeSurface();
        _context.Dispose();
        _gl.Dispose();
    }
}
