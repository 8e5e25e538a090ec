using Yokogao.App;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Tests;

/// <summary>
/// The real app in the headless host: a temporary data directory, a fixed free-storage figure,
/// a 1080 × 1920 screen at 60 frames a second. Disposing removes the data directory.
/// </summary>
public sealed class TestApp : IDisposable
{
    public const long MB = 1024 * 1024;

    public TestApp(long freeBytes = 100_000 * MB, string? dataDir = null, bool pointerMode = false, int width = 1080, int height = 1920,
        float frameTime = 1f / 60f, string startScene = "Title", bool cameraGranted = false,
        Func<ICameraSource?>? cameraSource = null, IReadOnlyList<SceneDescription>? scenes = null, string api = "",
        TimeSpan? settingsLockWait = null, Action<string>? launch = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "yokogao-test-" + Guid.NewGuid().ToString("N"));
        OwnsDataDir = dataDir is null;
        FreeStorage = new FixedFreeStorageSource(freeBytes);
        App = YokogaoApp.Create(new AppOptions
        {
            DataDir = DataDir,
            ApiBaseUrl = api,
            ConsoleLog = false,
            FreeStorage = FreeStorage,
            PointerMode = pointerMode,
            StartScene = startScene,
            ExtraScenes = scenes ?? [],
            CameraProbe = () => cameraGranted,
            CameraSource = cameraSource,
            Launch = launch ?? (address => Opened.Add(address)),
            LogSink = line => { lock (_log) _log.Add(line); },
            SettingsLockWait = settingsLockWait,
        });
        // A behaviour, listener, delayed call or routine that throws fails the test at that frame,
        // naming what threw and where, unless the test says it expects it.
        Session = new HeadlessSession(App.Runtime, width, height, frameTime, new DateTime(2026, 12, 22, 10, 0, 0));
    }

    public HeadlessSession Session { get; }

    /// <summary>What threw in the frame loop so far.</summary>
    public IReadOnlyList<RuntimeFailure> Failures => Session.Failures;

    /// <summary>The test means something to throw: failures are recorded in <see cref="Failures"/> and the test goes on.</summary>
    public void ExpectFailures() => Session.ExpectFailures();

    public string DataDir { get; }

    private bool OwnsDataDir { get; }

    public FixedFreeStorageSource FreeStorage { get; }

    public YokogaoApp App { get; }

    public Runtime Runtime => App.Runtime;

    public HeadlessHost Host => Session.Host;

    public List<string> Opened { get; } = new();

    private readonly List<string> _log = new();

    /// <summary>The platform log's lines so far (a copy: lines also come from worker threads, such as the embedded server's).</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_log)
                return _log.ToArray();
        }
    }

    /// <summary>The names of the loaded scenes, bottom first.</summary>
    public string[] Scenes => Session.SceneNames;

    public T Single<T>() where T : class => Runtime.ComponentsOf<T>().Single();

    /// <summary>Runs frames until a condition holds; fails after <paramref name="maxSeconds"/> of virtual time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 10) => Session.RunUntil(condition, maxSeconds);

    /// <summary>Runs until the named scene is the full scene and its fade-in has finished.</summary>
    public void ArriveAt(string scene)
    {
        RunUntil(() => Scenes.FirstOrDefault() == scene && Runtime.ComponentsOf<Yokogao.App.Shell.Fade>().Any(f => !f.FadeIn), 15);
    }

    /// <summary>
    /// Issues an account on the app's web API as the title's login does, and keeps its login id,
    /// for tests that start past the title.
    /// </summary>
    public string LogIn()
    {
        using var client = new HttpClient();
        using var message = new HttpRequestMessage(HttpMethod.Post, App.Services.ApiBaseUrl + "/api/user/confirm")
        {
            Content = new StringContent($$"""{"access_code":"","login_id":"null","ver":"{{App.Services.DeviceInfo.AppVersion}}"}""",
                System.Text.Encoding.UTF8, "application/json"),
        };
        message.Headers.Add("X-Requested-With", "tavik-app");
        using var response = client.Send(message);
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var id = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("login_id").GetString()!;
        App.Services.Settings.SetString("login_id", id);
        return id;
    }

    /// <summary>Taps the centre of a shown object, where the window shows it.</summary>
    public void TapObject(string name) => Session.Tap(name);

    public void Dispose()
    {
        Session.Dispose();
        App.Dispose();
        if (OwnsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
