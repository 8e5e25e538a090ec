namespace Yokogao.Platform.Hosting;

/// <summary>How the desktop window opens and draws.</summary>
public sealed class WindowHostOptions
{
    /// <summary>The window's title (the app's name).</summary>
    public string Title { get; set; } = "";

    /// <summary>Initial client size in pixels; ignored when <see cref="FitToDisplay"/> is set.</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>
    /// Opens a portrait window 90 % of the monitor's height tall with the phone's 9:16 shape,
    /// centred on the monitor.
    /// </summary>
    public bool FitToDisplay { get; set; }

    /// <summary>
    /// Draws on the CPU and uploads each frame as a texture instead of drawing through the
    /// window's GL context.
    /// </summary>
    public bool ForceRaster { get; set; }

    /// <summary>
    /// Draws through the window's GL context even when its driver draws on the CPU itself (where
    /// the raster path is otherwise taken: it is as fast and holds less).
    /// </summary>
    public bool ForceGpu { get; set; }

    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Where the window was when last closed (client area, desktop units): it opens there again,
    /// moved and shrunk as needed to lie on the monitor. Wins over the size and <see cref="FitToDisplay"/>.
    /// </summary>
    public WindowRect? Placement { get; set; }

    /// <summary>Told the window's place and size once a move or resize has settled, and when it closes.</summary>
    public Action<WindowRect>? PlacementChanged { get; set; }
}
