namespace Yokogao.Platform.Hosting;

/// <summary>How the desktop window opens and draws.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; set; } = "Yokogao 横顔";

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
    /// window's GL context. The environment variable YOKOGAO_RENDER=raster does the same.
    /// </summary>
    public bool ForceRaster { get; set; }

    public int TargetFps { get; set; } = 60;
}
