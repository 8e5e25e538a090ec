namespace Yokogao.Platform.Hosting;

/// <summary>Sizes and places the window: the phone's shape on a desktop monitor.</summary>
internal static class WindowShape
{
    // Room left above the client area for a window manager's title bar, so a turned window
    // can still be dragged.
    internal const int TitleBarAllowance = 32;

    /// <summary>A portrait 9:16 window 90 % of the monitor's height tall, centred.</summary>
    public static WindowRect FitToDisplay(WindowRect monitor)
    {
        int height = (int)Math.Round(monitor.Height * 0.9);
        int width = (int)Math.Round(height * 9.0 / 16.0);
        if (width > monitor.Width * 0.9)
        {
            width = (int)Math.Round(monitor.Width * 0.9);
            height = (int)Math.Round(width * 16.0 / 9.0);
        }

        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        return Place(width, height, monitor.CentreX, monitor.CentreY, monitor);
    }

    /// <summary>
    /// The window turned a quarter turn about its centre: width and height swapped, shrunk
    /// (keeping the shape) if it no longer fits, and moved back onto the monitor.
    /// </summary>
    public static WindowRect Turn(WindowRect window, WindowRect monitor)
    {
        int width = window.Height;
        int height = window.Width;
        int roomWidth = Math.Max(monitor.Width, 1);
        int roomHeight = Math.Max(monitor.Height - TitleBarAllowance, 1);
        double scale = Math.Min(1.0, Math.Min((double)roomWidth / width, (double)roomHeight / height));
        if (scale < 1.0)
        {
            width = Math.Max((int)Math.Floor(width * scale), 1);
            height = Math.Max((int)Math.Floor(height * scale), 1);
        }

        return Place(width, height, window.CentreX, window.CentreY, monitor);
    }

    /// <summary>A remembered window on this monitor: shrunk (keeping its shape) to fit, moved to lie within it.</summary>
    public static WindowRect KeepOnDisplay(WindowRect window, WindowRect monitor)
    {
        int width = Math.Max(window.Width, 1);
        int height = Math.Max(window.Height, 1);
        double scale = Math.Min(1.0, Math.Min((double)Math.Max(monitor.Width, 1) / width,
            (double)Math.Max(monitor.Height - TitleBarAllowance, 1) / height));
        if (scale < 1.0)
        {
            width = Math.Max((int)Math.Floor(width * scale), 1);
            height = Math.Max((int)Math.Floor(height * scale), 1);
        }

        int x = Clamp(window.X, monitor.X, monitor.X + monitor.Width - width);
        int y = Clamp(window.Y, monitor.Y + TitleBarAllowance, monitor.Y + monitor.Height - height);
        return new WindowRect(x, y, width, height);
    }

    private static WindowRect Place(int width, int height, int centreX, int centreY, WindowRect monitor)
    {
        int x = Clamp(centreX - width / 2, monitor.X, monitor.X + monitor.Width - width);
        int y = Clamp(centreY - height / 2, monitor.Y + TitleBarAllowance, monitor.Y + monitor.Height - height);
        return new WindowRect(x, y, width, height);
    }

    // Unlike Math.Clamp, tolerates max < min (a window larger than the room): the minimum wins.
    private static int Clamp(int value, int min, int max) => Math.Max(min, Math.Min(value, max));
}
