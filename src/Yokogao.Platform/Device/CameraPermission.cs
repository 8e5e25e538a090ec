using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Device;

/// <summary>
/// The camera permission as the desktop has it: there is no prompt, so it counts as granted
/// where a camera can be read — on Linux, a <c>/dev/video*</c> device this process may open;
/// elsewhere the system asks when the camera is first used, so it is assumed granted.
/// </summary>
public sealed class CameraPermission
{
    private readonly ILogger _logger;
    private readonly Func<bool> _probe;

    /// <param name="probe">Answers <see cref="IsGranted"/>; defaults to looking at the devices.</param>
    public CameraPermission(ILogger logger, Func<bool>? probe = null)
    {
        ArgumentNullException.ThrowIfNull(logger);
        _logger = logger;
        _probe = probe ?? ProbeDevices;
    }

    /// <summary>Asked afresh each time: a camera may be plugged in or its permissions changed.</summary>
    public bool IsGranted() => _probe();

    /// <summary>There is nothing to ask on the desktop; the request is only recorded.</summary>
    public void Request() =>
        _logger.LogInformation("Camera permission requested; the desktop has no prompt (granted: {Granted})", IsGranted());

    private static bool ProbeDevices()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        string[] devices;
        try
        {
            devices = Directory.GetFiles("/dev", "video*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return devices.Any(CanRead);
    }

    private static bool CanRead(string device)
    {
        try
        {
            // Opening a video device for reading does not start a capture; it only proves access.
            using var handle = File.OpenHandle(device, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
