using Microsoft.Extensions.Logging;
using Yokogao.Platform.Device;
using Yokogao.Platform.Net;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;

namespace Yokogao.Platform.Core;

/// <summary>What the platform offers beyond the frame loop: storage, device, network, fonts, log.</summary>
public sealed class PlatformServices : IDisposable
{
    public required AppDirectories Directories { get; init; }
    public required SettingsStore Settings { get; init; }
    public required IFreeStorageSource FreeStorage { get; set; }
    public required SystemOpener Opener { get; init; }
    public required CameraPermission CameraPermission { get; set; }
    public required DeviceInfo DeviceInfo { get; init; }
    public required ILoggerFactory LoggerFactory { get; init; }
    public required FontLibrary Fonts { get; init; }
    public HttpService Http { get; init; } = new();

    /// <summary>A photo that stands in for the camera's picture (command line, a script's camera step); null uses the camera.</summary>
    public string? CameraPhoto { get; set; }

    /// <summary>What serves as the camera: that photo, a webcam, or the app's sample picture.</summary>
    public CameraSources CameraSources { get; init; } = new(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    public void Dispose()
    {
        Settings.Dispose();
        LoggerFactory.Dispose();
    }
}
