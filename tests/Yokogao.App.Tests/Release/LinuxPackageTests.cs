using System.Diagnostics;
using SkiaSharp;
using Yokogao.App.Tests.Scripting;

namespace Yokogao.App.Tests.Release;

/// <summary>
/// The Linux release as a clinic gets it: what packaging/linux/build.sh writes (the app published
/// self-contained and ReadyToRun, as a tarball and a Debian package), in the folder
/// YOKOGAO_TEST_PACKAGE names. The published program must start without a .NET installation and
/// play a script headless; the package must unpack into a scratch root with the files a desktop
/// expects and run from there.
/// </summary>
public sealed class LinuxPackageTests(LinuxPackageTests.Built built) : IClassFixture<LinuxPackageTests.Built>
{
    public const string PackageVariable = "YOKOGAO_TEST_PACKAGE";

    [PackageFact]
    public void The_tarball_unpacks_to_a_launcher_menu_entry_and_icon_and_its_program_plays_a_script()
    {
        using var scratch = new Scratch();
        Run("tar", ["-xzf", built.Tarball, "-C", scratch.Path]);
        var tree = Path.Combine(scratch.Path, "yokogao-" + built.Version);
        foreach (var file in new[] { "yokogao", "install.sh", "yokogao.desktop", "yokogao.png", "lib/Yokogao",
                     "lib/libSkiaSharp.so", "lib/libraylib.so", "lib/libe_sqlite3.so", "lib/libcoreclr.so",
                     "lib/assets/fonts/NotoSansJP-Regular.ttf", "lib/assets/help/index.html", "lib/appsettings.json" })
            Assert.True(File.Exists(Path.Combine(tree, file)), file + " is not in the tarball");
        Assert.True(OperatingSystem.IsWindows() || IsExecutable(Path.Combine(tree, "yokogao")));
        Assert.Empty(Directory.GetFiles(Path.Combine(tree, "lib"), "*.pdb"));

        // Through the launcher script, at a desktop window's size.
        PlaysTheTitleToTheMenu(Path.Combine(tree, "yokogao"), scratch.Path, 540, 960);

        // The menu entry the install script writes points at this folder.
        var home = Directory.CreateDirectory(Path.Combine(scratch.Path, "home")).FullName;
        Run(Path.Combine(tree, "install.sh"), [], ("XDG_DATA_HOME", home));
        var entry = File.ReadAllText(Path.Combine(home, "applications", "yokogao.desktop"));
        Assert.Contains($"Exec=\"{tree}/yokogao\"", entry);
        Assert.True(File.Exists(Path.Combine(home, "icons/hicolor/256x256/apps/yokogao.png")));
    }

    [PackageFact]
    public void The_debian_package_installs_into_a_scratch_root_with_its_files_and_runs_from_there()
    {
        Assert.Equal("yokogao", Run("dpkg-deb", ["-f", built.Deb, "Package"]).Trim());
        Assert.Equal(built.Version, Run("dpkg-deb", ["-f", built.Deb, "Version"]).Trim());
        Assert.Equal("amd64", Run("dpkg-deb", ["-f", built.Deb, "Architecture"]).Trim());
        var depends = Run("dpkg-deb", ["-f", built.Deb, "Depends"]);
        foreach (var library in new[] { "libgl1", "libx11-6", "libicu", "libssl3" })
            Assert.Contains(library, depends);

        // Every file belongs to root, as a package's files must.
        var listing = Run("dpkg-deb", ["-c", built.Deb]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(listing, line => Assert.Contains(" root/root ", line));

        using var scratch = new Scratch();
        var root = Path.Combine(scratch.Path, "root");
        Run("dpkg", ["-x", built.Deb, root]);
        foreach (var file in new[] { "usr/bin/yokogao", "opt/yokogao/Yokogao", "opt/yokogao/libSkiaSharp.so",
                     "opt/yokogao/assets/fonts/NotoSansJP-Bold.ttf", "usr/share/applications/yokogao.desktop",
                     "usr/share/icons/hicolor/256x256/apps/yokogao.png", "usr/share/doc/yokogao/OFL-NotoSansJP.txt" })
            Assert.True(File.Exists(Path.Combine(root, file)), file + " is not in the package");
        Assert.Contains("exec /opt/yokogao/Yokogao", File.ReadAllText(Path.Combine(root, "usr/bin/yokogao")));
        var entry = File.ReadAllLines(Path.Combine(root, "usr/share/applications/yokogao.desktop"));
        Assert.Contains("Exec=yokogao", entry);
        Assert.Contains("Icon=yokogao", entry);
        Assert.Contains("Name[ja]=横顔", entry);
        using (var icon = SKBitmap.Decode(Path.Combine(root, "usr/share/icons/hicolor/256x256/apps/yokogao.png")))
            Assert.Equal((256, 256), (icon.Width, icon.Height));

        PlaysTheTitleToTheMenu(Path.Combine(root, "opt/yokogao/Yokogao"), scratch.Path, 1080, 1920);
    }

    /// <summary>Plays the title-to-menu script headless with no .NET on the path and checks what it showed.</summary>
    private static void PlaysTheTitleToTheMenu(string program, string scratch, int width, int height)
    {
        var output = Path.Combine(scratch, $"out-{width}");
        var script = Path.Combine(ScriptRun.RepositoryRoot(), "scripts", "title-to-menu.json");
        var log = Run(program, ["run-script", script, "--screen", $"{width}x{height}", "--data-dir", Path.Combine(scratch, $"data-{width}"), "--out", output]);
        Assert.Contains("scene-loaded Menu single", log);
        Assert.Contains("inspect Canvas/PhotoButton/Text:Text.Content = 撮影する", log);
        using var menu = SKBitmap.Decode(Path.Combine(output, "menu.png"));
        Assert.Equal((width, height), (menu.Width, menu.Height));
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < height; y += 16)
            for (var x = 0; x < width; x += 16)
                colours.Add(menu.GetPixel(x, y));
        Assert.True(colours.Count > 8, $"the menu drew {colours.Count} colours");
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool IsExecutable(string path) => (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;

    /// <summary>Runs a program with no .NET in its environment; returns its standard output, fails on a non-zero exit.</summary>
    private static string Run(string program, string[] arguments, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        start.Environment["PATH"] = "/usr/local/sbin:/usr/sbin:/sbin:/usr/bin:/bin";
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}: {error.Result}");
        return text;
    }

    private sealed class Scratch : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("yokogao-package-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>The tarball and the Debian package in the folder <see cref="PackageVariable"/> names.</summary>
    public sealed class Built
    {
        public Built()
        {
            var root = ScriptRun.RepositoryRoot();
            Version = File.ReadAllLines(Path.Combine(root, "src/Yokogao.App/Yokogao.App.csproj"))
                .Select(l => l.Trim()).First(l => l.StartsWith("<Version>", StringComparison.Ordinal))
                .Replace("<Version>", "").Replace("</Version>", "");
            var folder = Environment.GetEnvironmentVariable(PackageVariable) ?? "";
            Tarball = Path.Combine(folder, $"yokogao-{Version}-linux-x64.tar.gz");
            Deb = Path.Combine(folder, $"yokogao_{Version}_amd64.deb");
        }

        public string Version { get; }

        public string Tarball { get; }

        public string Deb { get; }
    }
}

/// <summary>
/// A test of the built release: runs when <see cref="LinuxPackageTests.PackageVariable"/> names the
/// folder packaging/linux/build.sh wrote (CI builds it once, before the suite); skipped otherwise,
/// as the build (a minute of every core) does not belong inside each test run.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(LinuxPackageTests.PackageVariable)))
            Skip = $"set {LinuxPackageTests.PackageVariable} to the folder packaging/linux/build.sh wrote";
    }
}
