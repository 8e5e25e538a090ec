using Microsoft.Extensions.Logging;
using Yokogao.App.Scenes;
using Yokogao.App.Server;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Logging;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;

namespace Yokogao.App;

/// <summary>Puts the app together: its services, its scenes and the runtime that plays them.</summary>
public sealed class YokogaoApp : IDisposable
{
    public const string LogFileName = "yokogao.log";

    /// <summary>The app's name as its user knows it (messages, the window's title).</summary>
    public const string DisplayName = "横顔";

    /// <summary>The app's folder in the XDG data and cache directories.</summary>
    public const string FolderName = "yokogao";

    /// <summary>The lock file that keeps a second app off a data directory one has open.</summary>
    public const string LockFileName = "yokogao.lock";

    private readonly EmbeddedApiServer? _embeddedApi;
    private readonly DataDirectoryLock? _lock;

    private YokogaoApp(Runtime runtime, PlatformServices services, AppOptions options, EmbeddedApiServer? embeddedApi, DataDirectoryLock? dataLock)
    {
        Runtime = runtime;
        Services = services;
        Options = options;
        _embeddedApi = embeddedApi;
        _lock = dataLock;
    }

    public Runtime Runtime { get; }

    public PlatformServices Services { get; }

    public AppOptions Options { get; }

    /// <summary>The folder the app's bundled assets are read from.</summary>
    public static string AssetsDirectory => Ui.AppAssets.Directory;

    /// <exception cref="DataDirectoryInUseException">Another running app has the data directory (it is told on the log and the console).</exception>
    public static YokogaoApp Create(AppOptions options)
    {
        var startedAt = DateTime.UtcNow;
        var directories = AppDirectories.Resolve(FolderName, options.DataDir);
        // The embedded server (unless an API address is configured) takes longest to be ready: it
        // starts before anything else (put together from the program's first moments when the
        // command line prepared it), on its own thread, and writes to the app's log once that is
        // open. The title's login waits for it, the frames do not.
        var preparedApi = options.EmbeddedApi;
        options.EmbeddedApi = null;
        if (!string.IsNullOrWhiteSpace(options.ApiBaseUrl))
        {
            preparedApi?.Dispose();
            preparedApi = null;
        }
        // The lock first: a second app stops here, having said so, and touches nothing.
        DataDirectoryLock? dataLock;
        try
        {
            dataLock = TakeDataDirectory(directories, options);
        }
        catch
        {
            preparedApi?.Dispose();
            throw;
        }
        EmbeddedApiServer? embeddedApi = null;
        try
        {
            string? apiDatabaseProblem = null;
            if (preparedApi is null && string.IsNullOrWhiteSpace(options.ApiBaseUrl))
                preparedApi = EmbeddedApiServer.Prepare();
            if (preparedApi is not null)
                embeddedApi = new EmbeddedApiServer(preparedApi, ApiDatabaseDirectory(directories, out apiDatabaseProblem));
            var loggerFactory = CreateLogging(directories, options);
            preparedApi?.SetLog(loggerFactory);
            var platformLog = loggerFactory.CreateLogger("Platform");
            if (apiDatabaseProblem is not null)
                platformLog.LogWarning("the web API's database could not be copied: {Message}", apiDatabaseProblem);
            return Build(options, directories, loggerFactory, platformLog, embeddedApi, dataLock, startedAt);
        }
        catch (Exception e)
        {
            // An app that does not come up stops its server and lets go of the directory at once.
            preparedApi?.FailLog(e);
            try
            {
                if (embeddedApi is not null)
                    embeddedApi.Dispose();
                else
                    preparedApi?.Dispose();
            }
            finally
            {
                dataLock?.Dispose();
            }
            throw;
        }
    }

    private static ILoggerFactory CreateLogging(AppDirectories directories, AppOptions options) =>
        PlatformLogging.Create(Path.Combine(directories.DataDirectory, LogFileName), options.ConsoleLog, options.LogSink);

    private static YokogaoApp Build(AppOptions options, AppDirectories directories, ILoggerFactory loggerFactory, ILogger platformLog,
        EmbeddedApiServer? embeddedApi, DataDirectoryLock? dataLock, DateTime startedAt)
    {
        // What else takes long to be ready starts first, on threads of its own, while the rest of
        // the app (and the window) is put together: the fonts with the drawing library's native code.
        _ = Task.Run(Server.POST_Json_LogIn.WarmUp);
        var fonts = FontLibrary.LoadInBackground(
            Path.Combine(AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"),
            Path.Combine(AssetsDirectory, "fonts", "NotoSansJP-Bold.ttf"));

        var cameras = new CameraSources(loggerFactory.CreateLogger("Camera"))
        {
            UprightAspect = Geometry.ProfileLayout.PhotoSize.X / Geometry.ProfileLayout.PhotoSize.Y,
            SamplePicture = () => Capture.SampleProfilePicture.Draw(fonts.Regular),
        };
        if (options.CameraSource is { } chosen)
            cameras.Override = chosen;
        var services = new PlatformServices
        {
            Directories = directories,
            Settings = new SettingsStore(directories.DataDirectory, loggerFactory.CreateLogger("Settings"), readOnly: !directories.DataWritable,
                lockWait: options.SettingsLockWait),
            StartedAt = startedAt,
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
        services.ReadOnlyReason = ReadOnlyReason(directories, services.Settings);
        if (services.ReadOnlyReason is { } reason)
            platformLog.LogWarning("records open read-only: {Reason}", reason);
        MoveRecordKeys(directories, services, platformLog);

        // No API address configured: the app serves its own on loopback (a request waits for it, the frames do not).
        if (embeddedApi is not null)
        {
            services.SetApiBaseUrl(() => embeddedApi.BaseUrl, () => embeddedApi.Started, embeddedApi.BaseUrlAsync);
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
        return new YokogaoApp(runtime, services, options, embeddedApi, dataLock);
    }

    /// <summary>
    /// The data directory's lock, so that one app writes it; null for a directory that cannot be
    /// written (nothing will write it). A second app stops here, having said so, and touches nothing.
    /// </summary>
    private static DataDirectoryLock? TakeDataDirectory(AppDirectories directories, AppOptions options)
    {
        if (!directories.DataWritable)
            return null;
        try
        {
            return DataDirectoryLock.Acquire(directories.DataDirectory, LockFileName, DisplayName);
        }
        catch (DataDirectoryInUseException e)
        {
            using (var loggerFactory = CreateLogging(directories, options))
                loggerFactory.CreateLogger("Platform").LogError("{Message}", e.Message);
            throw;
        }
    }

    private static string? ReadOnlyReason(AppDirectories directories, SettingsStore settings) =>
        !directories.DataWritable
            ? "データの保存先が読み取り専用です"
            : settings.IsPersistent ? null : settings.Problem ?? "設定データベースを開けません";

    /// <summary>Moves the strings of records saved with whole-path keys to their relative keys (in memory when read-only).</summary>
    private static void MoveRecordKeys(AppDirectories directories, PlatformServices services, ILogger log)
    {
        try
        {
            var moved = new Records.PhotoRecordStore(directories.DataDirectory, services.Settings).MigrateKeys();
            if (moved > 0)
                log.LogInformation("moved {Count} record keys to the relative form", moved);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            log.LogWarning("record keys not moved: {Message}", e.Message);
        }
    }

    /// <summary>
    /// Where the embedded server keeps its database: the data directory, or a copy in the cache
    /// when that is read-only (<paramref name="problem"/> says why a copy could not be made).
    /// </summary>
    private static string ApiDatabaseDirectory(AppDirectories directories, out string? problem)
    {
        problem = null;
        if (directories.DataWritable)
            return directories.DataDirectory;
        var source = Path.Combine(directories.DataDirectory, EmbeddedApiServer.DatabaseFileName);
        var copy = Path.Combine(directories.CacheDirectory, EmbeddedApiServer.DatabaseFileName);
        try
        {
            if (File.Exists(source))
                File.Copy(source, copy, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        return directories.CacheDirectory;
    }

    public void Dispose()
    {
        // A record saved just before closing is still being written: let it reach the disk.
        Capture.RecordSaving.WaitForPendingWrites(Runtime, TimeSpan.FromSeconds(10));
        _embeddedApi?.Dispose();
        Services.Dispose();
        _lock?.Dispose();
    }
}
