/*
 * Checks which data and cache directories are resolved, with an explicit override and from XDG
 * variables, and that they exist afterwards, all below a temporary directory that each test owns
 * because xUnit creates a new instance per test.
 */
using Yokogao.Platform.Storage;

namespace Yokogao.Platform.Tests.Storage;

public sealed class AppDirectoriesTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void An_overridden_data_directory_holds_the_cache_too()
    {
        // The "run/.." detour and the trailing slash must both be gone from the result.
        var directories = AppDirectories.Resolve("yokogao", _dir.Combine("run", "..", "data") + "/");

        Assert.Equal(_dir.Combine("data"), directories.DataDirectory);
        Assert.Equal(_dir.Combine("data", "cache"), directories.CacheDirectory);
        Assert.True(Directory.Exists(directories.CacheDirectory));
    }

    [Theory]
    [InlineData(true, "xdg-data/yokogao", "xdg-cache/yokogao")]
    [InlineData(false, "home/.local/share/yokogao", "home/.cache/yokogao")]
    public void Without_an_override_the_xdg_directories_are_used(bool xdgSet, string expectedData, string expectedCache)
    {
        // Without xdgSet, one variable is relative and the other empty; neither may be used, so
        // both paths must come from the home directory.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = xdgSet ? _dir.Combine("xdg-data") : "relative/is/ignored",
            ["XDG_CACHE_HOME"] = xdgSet ? _dir.Combine("xdg-cache") : "",
        };

        var directories = AppDirectories.Resolve("yokogao", null, name => environment.GetValueOrDefault(name), _dir.Combine("home"));

        Assert.Equal(_dir.Combine(expectedData.Split('/')), directories.DataDirectory);
        Assert.Equal(_dir.Combine(expectedCache.Split('/')), directories.CacheDirectory);
        Assert.True(Directory.Exists(directories.DataDirectory));
        Assert.True(Directory.Exists(directories.CacheDirectory));
    }
}
