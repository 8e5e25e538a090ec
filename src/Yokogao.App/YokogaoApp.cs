using Microsoft.Extensions.Logging;
using Yokogao.App.Scenes;
using Yokogao.App.Server;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Logging;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;

namespace Yokogao.App;

/// <summary>Puts the app together: its services, its scenes and the runtime that plays them.</summary>
public sealed class YokogaoApp : IDisposable
{
    public const string LogFileName = "yokogao.log";

    private readonly EmbeddedApiServer? _embeddedApi;

    private YokogaoApp(Runtime runtime, PlatformServices services, AppOptions options, EmbeddedApiServer? embeddedApi)
    {
        Runtime = runtime;
        Services = services;
        Options = options;
        _embeddedApi = embeddedApi;
    }

    public Runtime Runtime { get; }

    public PlatformServices Services { get; }

    public AppOptions Options { get; }

    /// <summary>The folder the app's bundled assets are read from.</summary>
    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    public static YokogaoApp Create(AppOptions options)
    {
        var directories = AppDirectories.Resolve(options.DataDir);
        var loggerFactory = PlatformLogging.Create(Path.Combine(directories.DataDirectory, LogFileName), options.ConsoleLog, options.LogSink);
        var platformLog = loggerFactory.CreateLogger("Platform");

        // What takes longest to be ready starts first, each on its own thread, while the rest of
        // the app (and the window) is put together: the embedded server, unless an API address is
        // configured, and the fonts with the drawing library's native code.
        var embeddedApi = string.IsNullOrWhiteSpace(options.ApiBaseUrl) ? new EmbeddedApiServer(directories.DataDirectory, loggerFactory) : null;
        _ = Task.Run(Server.POST_Json_LogIn.WarmUp);
        var fonts = FontLibrary.LoadInBackground(
            Path.Combine(AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"),
            Path.Combine(AssetsDirectory, "fonts", "NotoSansJP-Bold.ttf"));

        var cameras = new CameraSources(loggerFactory.CreateLogger("Camera"))
        {
            UprightAspect = Capture.ProfileLayout.PhotoSize.X / Capture.ProfileLayout.PhotoSize.Y,
            SamplePicture = () => Capture.SampleProfilePicture.Draw(fonts.Regular),
        };
        if (options.CameraSource is { } chosen)
            cameras.Override = chosen;
        var services = new PlatformServices
        {
            Directories = directories,
            Settings = new SettingsStore(directories.DataDirectory, loggerFactory.CreateLogger("Settings")),
            FreeStorage = options.FreeStorage ?? new DriveFreeStorageSource(),
            Opener = new SystemOpener(loggerFactory.CreateLogger("Opener"), options.Launch),
            // On the desktop the permission follows what can serve as the camera (the sample always can).
            CameraPermission = new CameraPermission(loggerFactory.CreateLogger("Camera"), options.CameraProbe ?? (() => cameras.Available(options.CameraPhoto))),
            DeviceInfo = new DeviceInfo(),
            LoggerFactory = loggerFactory,
            Fonts = fonts,
            CameraPhoto = options.CameraPhoto,
            CameraSources = cameras,
        };
        platformLog.LogInformation("Yokogao {Version} starting; data in {DataDirectory}", services.DeviceInfo.AppVersion, directories.DataDirectory);

        // No API address configured: the app serves its own on loopback (a request waits for it, the frames do not).
        if (embeddedApi is not null)
        {
            services.SetApiBaseUrl(() => embeddedApi.BaseUrl, () => embeddedApi.Started);
        }
        else
        {
            var configured = options.ApiBaseUrl.Trim();
            services.SetApiBaseUrl(() => configured);
        }

        var scenes = SceneCatalog.Create();
        foreach (var extra in options.ExtraScenes)
            scenes.Add(extra);
        var runtime = new Runtime(scenes, services, new RuntimeOptions
        {
            StartScene = options.StartScene,
            DevelopmentHost = options.PointerMode,
        });
        // The app runs in portrait: only where a scene allows the turn does its screen follow the device.
        runtime.Screen.KeepsPortrait = true;
        return new YokogaoApp(runtime, services, options, embeddedApi);
    }

    public void Dispose()
    {
        // A record saved just before closing is still being written: let it reach the disk.
        Capture.RecordSaving.WaitForPendingWrites(TimeSpan.FromSeconds(10));
        _embeddedApi?.Dispose();
        Services.Dispose();
    }
}
