using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Tests.Geometry;

/// <summary>
/// A small scene of its own in the real runtime and headless host, for the geometry components
/// before they sit in the capture scene. Touch input by default; <c>pointer</c> reports the
/// development host. Host points are top-left origin, as in screenshots.
/// </summary>
internal sealed class GeometryStage : IDisposable
{
    private static readonly Lazy<FontLibrary> Fonts = new(() => FontLibrary.Load(
        Path.Combine(YokogaoApp.AssetsDirectory, "fonts", "NotoSansJP-Regular.ttf"),
        Path.Combine(YokogaoApp.AssetsDirectory, "fonts", "NotoSansJP-Bold.ttf")));

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "yokogao-geo-" + Guid.NewGuid().ToString("N"));
    private readonly PlatformServices _services;

    public GeometryStage(Action<Scene> build, bool pointer = false, int width = 1080, int height = 1920)
    {
        var directories = AppDirectories.Resolve(YokogaoApp.FolderName, _dir);
        _services = new PlatformServices
        {
            Directories = directories,
            Settings = new SettingsStore(directories.DataDirectory, NullLogger.Instance),
            FreeStorage = new FixedFreeStorageSource(10L << 30),
            Opener = new SystemOpener(NullLogger.Instance, _ => { }),
            CameraPermission = new CameraPermission(NullLogger.Instance, () => true),
            DeviceInfo = new DeviceInfo(),
            LoggerFactory = NullLoggerFactory.Instance,
            Fonts = Fonts.Value,
        };
        var registry = new SceneRegistry().Add(new StageScene(build));
        Runtime = new Runtime(registry, _services, new RuntimeOptions { StartScene = StageScene.SceneName, DevelopmentHost = pointer });
        // What the frame loop throws fails the test at that frame.
        Session = new HeadlessSession(Runtime, width, height);
        Host.Step();
    }

    public HeadlessSession Session { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host => Session.Host;

    public T Single<T>() where T : class => Runtime.ComponentsOf<T>().Single();

    /// <summary>Holds the first finger at a screen point (origin bottom-left) for one frame.</summary>
    public void Finger(Vector2 screen) => Finger(0, screen);

    public void Finger(int id, Vector2 screen)
    {
        Host.FingerDown(id, screen.X, Host.Height - screen.Y);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Lift()
    {
        Host.LiftAllFingers();
        Host.Step();
    }

    public void Dispose()
    {
        Session.Dispose();
        _services.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class StageScene(Action<Scene> build) : SceneDescription
    {
        public const string SceneName = "GeometryStage";

        public override string Name => SceneName;

        public override void Build(Scene scene) => build(scene);
    }
}
