using Yokogao.App;
using Yokogao.Platform.Device;

namespace Yokogao.Bench;

/// <summary>The app as benchmarks run it: a fresh data directory, no console log, plenty of free storage.</summary>
public static class BenchApp
{
    public static YokogaoApp Create(string startScene, out string dataDir)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "yokogao-bench-" + Guid.NewGuid().ToString("N"));
        return YokogaoApp.Create(new AppOptions
        {
            DataDir = dataDir,
            ConsoleLog = false,
            StartScene = startScene,
            FreeStorage = new FixedFreeStorageSource(100_000L * 1024 * 1024),
            Launch = _ => { },
        });
    }
}
