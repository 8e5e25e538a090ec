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
    /// <summary>Carries work from other threads to the start of the next frame (see <see cref="FrameDispatcher"/>).</summary>
    public FrameDispatcher Dispatcher { get; init; } = new();

    private IHttpService? _http;

    /// <summary>HTTP on one shared client, completing through <see cref="Dispatcher"/>; tests may set their own.</summary>
    public IHttpService Http
    {
        get => _http ??= new HttpService(Dispatcher);
        set => _http = value;
    }

    private Lazy<string> _apiBaseUrl = new("");

    /// <summary>
    /// The web API's base address (scheme, host and port), empty when there is none. Resolved on
    /// first use, so a server the app starts in the background has time to come up.
    /// </summary>
    public string ApiBaseUrl => _apiBaseUrl.Value;

    public void SetApiBaseUrl(Func<string> resolve) => _apiBaseUrl = new Lazy<string>(resolve);

    /// <summary>In-app web views; without a window they only report what they would show.</summary>
    public WebViewService WebViews { get; set; } = new RecordedWebViews();

    /// <summary>
    /// A person uses the app in a window, in real time: transitions are short and let input through
    /// early. False for scripted and test runs, which keep the fixed timings that make them reproducible.
    /// </summary>
    public bool Interactive { get; set; }

    /// <summary>The clipboard text fields copy to and paste from (the window's, else one in memory).</summary>
    public Clipboard Clipboard { get; set; } = new();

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
