using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// Where the app's screen lies in the window. The window's shape is the device's orientation
/// (wider than tall: landscape-left). Unless the app lets its screen turn, the screen stays
/// portrait in a landscape window: the window turned back (its height wide, its width tall),
/// drawn upright between bars or turned to fill the window (<see cref="TurnedWindowView"/>).
/// Positions here are pixels with the origin at the top-left.
/// </summary>
internal readonly record struct ScreenMapping(int WindowWidth, int WindowHeight, int ScreenWidth, int ScreenHeight, TurnedWindowView View)
{
    public static ScreenMapping For(int windowWidth, int windowHeight, TurnedWindowView view) =>
        windowWidth > windowHeight && view != TurnedWindowView.ScreenTurns
            ? new ScreenMapping(windowWidth, windowHeight, windowHeight, windowWidth, view)
            : new ScreenMapping(windowWidth, windowHeight, windowWidth, windowHeight, TurnedWindowView.ScreenTurns);

    public bool IsIdentity => View == TurnedWindowView.ScreenTurns;

    public DeviceOrientation Device => WindowWidth > WindowHeight ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;

    private float UprightScale => WindowHeight / (float)Math.Max(1, ScreenHeight);

    private float UprightLeft => (WindowWidth - ScreenWidth * UprightScale) / 2f;

    /// <summary>The drawing transform from screen pixels to window pixels.</summary>
    public SKMatrix ScreenToWindow => View switch
    {
        // The screen's top edge lies along the window's left edge.
        TurnedWindowView.PortraitSideways => new SKMatrix(0, 1, 0, -1, 0, ScreenWidth, 0, 0, 1),
        TurnedWindowView.PortraitUpright => new SKMatrix(UprightScale, 0, UprightLeft, 0, UprightScale, 0, 0, 0, 1),
        _ => SKMatrix.Identity,
    };

    public Vector2 WindowToScreen(Vector2 window) => View switch
    {
        TurnedWindowView.PortraitSideways => new Vector2(ScreenWidth - window.Y, window.X),
        TurnedWindowView.PortraitUpright => new Vector2((window.X - UprightLeft) / UprightScale, window.Y / UprightScale),
        _ => window,
    };

    public Vector2 ScreenToWindowPoint(Vector2 screen)
    {
        var p = ScreenToWindow.MapPoint(screen.X, screen.Y);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Turns a frame's window input into the screen's: positions, size and the device's orientation.</summary>
    public void Apply(HostInput input)
    {
        input.Orientation = Device;
        if (IsIdentity)
            return;
        var mouse = WindowToScreen(new Vector2(input.MouseX, input.MouseY));
        input.MouseX = mouse.X;
        input.MouseY = mouse.Y;
        if (input.Fingers is { } fingers)
        {
            for (var i = 0; i < fingers.Count; i++)
                fingers[i] = new KeyValuePair<int, Vector2>(fingers[i].Key, WindowToScreen(fingers[i].Value));
        }
        input.ScreenWidth = ScreenWidth;
        input.ScreenHeight = ScreenHeight;
    }

    /// <summary>
    /// Draws the app's screen into a window-sized canvas. A screen that is not the window is drawn
    /// on its own surface first (the renderer sets its matrices absolutely), kept in
    /// <paramref name="screen"/> between frames, then placed. With <paramref name="retained"/>,
    /// the canvas keeps its pixels between frames (a raster surface the caller owns), so the
    /// driver may draw only what changed on it.
    /// </summary>
    public void Render(IFrameDriver driver, SKCanvas canvas, ref SKSurface? screen, object? retained = null)
    {
        if (IsIdentity)
        {
            if (retained is not null)
                driver.Render(canvas, WindowWidth, WindowHeight, retained);
            else
                driver.Render(canvas, WindowWidth, WindowHeight);
            return;
        }
        if (screen is null || screen.Canvas.DeviceClipBounds.Width != ScreenWidth || screen.Canvas.DeviceClipBounds.Height != ScreenHeight)
        {
            screen?.Dispose();
            screen = SKSurface.Create(new SKImageInfo(ScreenWidth, ScreenHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        }
        // The screen's own surface keeps its pixels too, and names itself: a new one is drawn whole.
        if (retained is not null)
            driver.Render(screen.Canvas, ScreenWidth, ScreenHeight, screen);
        else
            driver.Render(screen.Canvas, ScreenWidth, ScreenHeight);
        using var image = screen.Snapshot();
        canvas.ResetMatrix();
        canvas.Clear(SKColors.Black);
        canvas.SetMatrix(ScreenToWindow);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        canvas.ResetMatrix();
    }
}
