using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Yokogao.Platform.Device;

/// <summary>
/// Chooses what the camera sees on the desktop: a photo the user gave (command line, a script, a
/// file dropped on the window), else a webcam when one is present, else a sample picture the app
/// draws, so every machine can go through the whole procedure.
/// </summary>
public sealed class CameraSources
{
    private readonly ILogger _logger;

    public CameraSources(ILogger logger)
    {
        _logger = logger;
        Webcam = () => WebcamCameraSource.FindFirst(UprightAspect, MaxPhotoSide, 30, _logger);
    }

    /// <summary>Upright width / height of the frames (the camera view's shape); pictures are cropped to it.</summary>
    public float UprightAspect { get; set; } = 3f / 4f;

    /// <summary>Photos are scaled down so that their long side is at most this many pixels.</summary>
    public int MaxPhotoSide { get; set; } = 1600;

    /// <summary>Draws the sample picture, upright, when nothing else serves.</summary>
    public Func<SKBitmap>? SamplePicture { get; set; }

    /// <summary>Opens a webcam, or gives null when there is none (the default looks for one).</summary>
    public Func<ICameraSource?> Webcam { get; set; }

    /// <summary>Replaces the choice entirely (tests: a camera that mirrors, or never delivers).</summary>
    public Func<ICameraSource?>? Override { get; set; }

    /// <summary>Whether something can serve as the camera: the permission follows this.</summary>
    public bool Available(string? photo) =>
        Override is not null || !string.IsNullOrEmpty(photo) && File.Exists(photo) || SamplePicture is not null || HasWebcam();

    /// <summary>Whether a webcam answers; asking opens and closes it.</summary>
    private bool HasWebcam()
    {
        using var webcam = Webcam();
        return webcam is not null;
    }

    /// <summary>The source for the camera now, given the photo that stands in for it (may be null).</summary>
    public ICameraSource? Open(string? photo)
    {
        if (Override is not null)
            return Log(Override());
        if (!string.IsNullOrEmpty(photo))
        {
            var still = StillCameraSource.FromPhoto(photo, UprightAspect, MaxPhotoSide);
            if (still is not null)
                return Log(still);
            _logger.LogWarning("The camera photo {Photo} cannot be read; using the camera instead", photo);
        }
        ICameraSource? webcam = null;
        try
        {
            webcam = Webcam();
        }
        catch (Exception e)
        {
            _logger.LogWarning("No webcam could be opened: {Message}", e.Message);
        }
        if (webcam is not null)
            return Log(webcam);
        if (SamplePicture is { } draw)
        {
            using var upright = draw();
            return Log(new StillCameraSource("sample picture", CameraFrames.FromUpright(upright, UprightAspect)));
        }
        return null;
    }

    private ICameraSource? Log(ICameraSource? source)
    {
        _logger.LogInformation("Camera: {Source}", source?.Description ?? "none");
        return source;
    }
}
