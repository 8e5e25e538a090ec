/*
 * Finds the repository root by climbing from the test assembly's directory to the first one that
 * holds Yokogao.sln, and builds font paths from it.
 */
namespace Yokogao.Platform.Tests.Harness;

/// <summary>Files of the repository the tests read, found from the test assembly upwards.</summary>
internal static class RepoPaths
{
    /// <summary>
    /// Searched on first use and then kept, so later paths cost no disk lookups.
    /// </summary>
    private static readonly Lazy<string> Root = new(FindRoot);

    public static string RepoRoot => Root.Value;

    public static string Font(string file) => Path.Combine(RepoRoot, "src", "Yokogao.App", "assets", "fonts", file);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Yokogao.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"No Yokogao.sln above {AppContext.BaseDirectory}.");
    }
}
