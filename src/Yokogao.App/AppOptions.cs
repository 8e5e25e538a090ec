using Yokogao.Platform.Device;

namespace Yokogao.App;

/// <summary>How one run of the app is set up: from the command line, the environment and appsettings.json.</summary>
public sealed class AppOptions
{
    /// <summary>Overrides the data directory (photos, settings, log, the embedded server's database).</summary>
    public string? DataDir { get; set; }

    /// <summary>The web API's base address; empty means the embedded server on loopback.</summary>
    public string ApiBaseUrl { get; set; } = "";

    /// <summary>Report the development host: input components take their pointer paths instead of touches.</summary>
    public bool PointerMode { get; set; }

    /// <summary>A photo to use as the camera's picture.</summary>
    public string? CameraPhoto { get; set; }

    /// <summary>
    /// The embedded server, already being put together (the program starts it first thing); taken
    /// over by the app, which lets it go when an API address is configured. Null: the app prepares
    /// its own when it needs one.
    /// </summary>
    internal Server.EmbeddedApiServer.Preparation? EmbeddedApi { get; set; }

    /// <summary>Write the platform log to the console too.</summary>
    public bool ConsoleLog { get; set; } = true;

    /// <summary>Receives every platform log line (the script runner copies them into its log).</summary>
    public Action<string>? LogSink { get; set; }

    /// <summary>Replaces the system's opener (headless runs open nothing).</summary>
    public Action<string>? Launch { get; set; }

    /// <summary>Replaces the free-storage measurement (tests).</summary>
    public IFreeStorageSource? FreeStorage { get; set; }

    /// <summary>Replaces the choice of camera source (tests: a mirroring camera, one that never delivers).</summary>
    public Func<ICameraSource?>? CameraSource { get; set; }

    /// <summary>Replaces the camera permission probe (tests).</summary>
    public Func<bool>? CameraProbe { get; set; }

    /// <summary>Scenes added to the app's own (tests and benchmarks set up their fixtures with them).</summary>
    public IReadOnlyList<Yokogao.Platform.Core.SceneDescription> ExtraScenes { get; set; } = [];

    /// <summary>How long the start waits for a settings database that another process holds locked (null: the store's default).</summary>
    public TimeSpan? SettingsLockWait { get; set; }

    /// <summary>The first scene; the app always starts on the title.</summary>
    public string StartScene { get; set; } = "Title";
}
