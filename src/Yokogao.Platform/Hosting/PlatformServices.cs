using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Net;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;

namespace Yokogao.Platform.Hosting;

/// <summary>
/// What the platform offers beyond the frame loop: storage, device, network, fonts, log. A
/// runtime made with these gets the frame's stages above the core from them (<see cref="FrameStages"/>).
/// </summary>
public sealed class PlatformServices : RuntimeServices, IDisposable, ICameraSupply
{
    public required AppDirectories Directories { get; init; }
    public required SettingsStore Settings { get; init; }
    public required IFreeStorageSource FreeStorage { get; set; }
    public required SystemOpener Opener { get; init; }
    public required CameraPermission CameraPermission { get; set; }
    public required DeviceInfo DeviceInfo { get; init; }
    public required FontLibrary Fonts { get; init; }
    /// <summary>When this app started (UTC): files of the data directory newer than this may be another capture's in progress.</summary>
    public DateTime StartedAt { get; init; } = DateTime.UtcNow;

    /// <summary>
    /// Why records can be viewed but not written or deleted in this run (a read-only data
    /// directory, a settings database that could not be opened), in words for the user; null
    /// when they can.
    /// </summary>
    public string? ReadOnlyReason { get; set; }

    private IHttpService? _http;

    /// <summary>HTTP on one shared client, completing through <see cref="Dispatcher"/>; tests may set their own.</summary>
    public IHttpService Http
    {
        get => _http ??= new HttpService(Dispatcher);
        set => _http = value;
    }

    private Lazy<string> _apiBaseUrl = new("");
    private Func<bool> _apiBaseUrlKnown = () => true;

    /// <summary>
    /// The web API's base address (scheme, host and port), empty when there is none. Resolved on
    /// first use, so a server the app starts in the background has time to come up; reading it
    /// before then waits for it (see <see cref="ApiBaseUrlKnown"/>).
    /// </summary>
    public string ApiBaseUrl => _apiBaseUrl.Value;

    /// <summary>Whether <see cref="ApiBaseUrl"/> can be read without waiting (a server started in the background has come up).</summary>
    public bool ApiBaseUrlKnown => _apiBaseUrl.IsValueCreated || _apiBaseUrlKnown();

    /// <summary>
    /// The web API's base address once it is known, without a thread waiting for it where the
    /// address comes in the background (else read on a pool thread).
    /// </summary>
    public Task<string> ApiBaseUrlAsync() =>
        ApiBaseUrlKnown ? Task.FromResult(ApiBaseUrl) : _apiBaseUrlComing?.Invoke() ?? Task.Run(() => ApiBaseUrl);

    private Func<Task<string>>? _apiBaseUrlComing;

    /// <param name="known">Whether the address can be had without waiting; by default always.</param>
    /// <param name="coming">The address as a task that completes once it is known (see <see cref="ApiBaseUrlAsync"/>).</param>
    public void SetApiBaseUrl(Func<string> resolve, Func<bool>? known = null, Func<Task<string>>? coming = null)
    {
        _apiBaseUrl = new Lazy<string>(resolve);
        _apiBaseUrlKnown = known ?? (() => true);
        _apiBaseUrlComing = coming;
    }

    /// <summary>In-app web views; without a window they only report what they would show.</summary>
    public WebViewService WebViews { get; set; } = new RecordedWebViews();

    /// <summary>
    /// A person uses the app in a window, in real time: transitions are short and let input through
    /// early. False for scripted and test runs, which keep the fixed timings that make them reproducible.
    /// </summary>
    public bool Interactive { get; set; }

    /// <summary>A photo that stands in for the camera's picture (command line, a script's camera step); null uses the camera.</summary>
    public string? CameraPhoto { get; set; }

    /// <summary>What serves as the camera: that photo, a webcam, or the app's sample picture.</summary>
    public CameraSources CameraSources { get; init; } = new(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    internal override IFrameStages CreateStages(Runtime runtime) => new FrameStages(runtime, this);

    public void Dispose()
    {
        Settings.Dispose();
        LoggerFactory.Dispose();
    }
}
