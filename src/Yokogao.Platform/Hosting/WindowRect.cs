namespace Yokogao.Platform.Hosting;

/// <summary>A window's or monitor's area in desktop pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int CentreX => X + Width / 2;

    public int CentreY => Y + Height / 2;
}
