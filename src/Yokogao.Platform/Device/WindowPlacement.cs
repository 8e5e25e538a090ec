namespace Yokogao.Platform.Device;

/// <summary>Where the app's drawing area is on the desktop, in desktop pixels (origin top-left).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
