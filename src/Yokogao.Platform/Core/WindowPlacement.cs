namespace Yokogao.Platform.Core;

/// <summary>
/// Where the app's drawing area is on the desktop: its position and size in desktop units
/// (origin top-left), its size in the pixels the app draws (larger on a scaled display), and the
/// system's handle of the window (an X11 window id on Linux; 0 when unknown).
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, int PixelWidth, int PixelHeight, long Handle = 0)
{
    public bool IsKnown => Width > 0 && Height > 0 && PixelWidth > 0 && PixelHeight > 0;
}
