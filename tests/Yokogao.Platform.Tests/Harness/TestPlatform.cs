using Yokogao.Platform.Core;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Logging;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Storage;
using Yokogao.Platform.Tests.Storage;

namespace Yokogao.Platform.Tests.Harness;

/// <summary>
/// Platform services over a temporary data directory: a fixed free-storage figure, an opener that
/// only records, a granted camera, the bundled fonts, and a log whose lines are kept in memory.
/// </summary>
internal sealed class TestPlatform : IDisposable
{
    // The fonts are large; every test shares one load.
    private static readonly Lazy<FontLibrary> SharedFonts = new(() =>
        FontLibrary.Load(RepoPaths.Font("NotoSansJP-Regular.ttf"), RepoPaths.Font("NotoSansJP-Bold.ttf")));

    private readonly TempDirectory _dir = new();

    public TestPlatform()
    {
        var directories = AppDirectories.Resolve("platform-tests", _dir.Path);
        var loggerFactory = PlatformLogging.Create(Path.Combine(directories.DataDirectory, "test.log"), console: false,
            line => { lock (LogLines) LogLines.Add(line); });
        Services = new PlatformServices
        {
            Directories = directories,
            Settings = new SettingsStore(directories.DataDirectory, loggerFactory.CreateLogger("Settings")),
            FreeStorage = new FixedFreeStorageSource(10L << 30),
            Opener = new SystemOpener(loggerFactory.CreateLogger("Opener"), address => Opened.Add(address)),
            CameraPermission = new CameraPermission(loggerFactory.CreateLogger("Camera"), () => true),
            DeviceInfo = new DeviceInfo(),
            LoggerFactory = loggerFactory,
            Fonts = SharedFonts.Value,
        };
    }

    public static FontLibrary Fonts => SharedFonts.Value;

    public PlatformServices Services { get; }

    public List<string> LogLines { get; } = new();

    public List<string> Opened { get; } = new();

    public void Dispose()
    {
        Services.Dispose();
        _dir.Dispose();
    }
}
