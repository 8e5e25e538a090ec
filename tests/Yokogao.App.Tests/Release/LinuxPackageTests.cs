using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using Yokogao.Api;
using Yokogao.App.Tests.Scripting;

namespace Yokogao.App.Tests.Release;

/// <summary>
/// The Linux release as a clinic gets it: what packaging/linux/build.sh writes (the app published
/// self-contained, trimmed and ReadyToRun, as a tarball and a Debian package), in the folder
/// YOKOGAO_TEST_PACKAGE names. The published program must start without a .NET installation and
/// play a script headless; the package must unpack into a scratch root with the files a desktop
/// expects and run from there. Trimming takes away what nothing seems to use, so the packaged
/// program also goes through what a user does with it: a capture saved and re-edited, the record
/// list and viewer, the report, the account and settings screens with what the embedded server
/// answers, the landmarks command, the window and the help page's web view (these two under a
/// virtual display: they need xvfb-run, and the web view WebKitGTK, as CI installs).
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

    /// <summary>
    /// The existing scripts at a phone's and a tablet's size: the account screens, a capture saved
    /// and re-edited, the viewer over that record, a report (its PDF and picture), and the landmarks
    /// read from the record's photo. Every run must end with status 0, log no error, and every
    /// screenshot must show a drawn screen.
    /// </summary>
    [PackageTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_packaged_program_captures_saves_re_edits_lists_reports_and_reads_landmarks(int width, int height)
    {
        using var scratch = new Scratch();
        var program = built.Launcher;
        var data = Path.Combine(scratch.Path, "data");

        var account = Play(program, Script("account.json"), data, Path.Combine(scratch.Path, "account"), width, height);
        Assert.Contains("inspect User_ID:Text.Content = 会員番号：000000001", account);
        Assert.Contains("inspect Config_User_Data.User_ID = 会員番号：000 000 001", account);

        var saved = Play(program, Script("save-and-re-edit.json"), data, Path.Combine(scratch.Path, "saved"), width, height);
        Assert.Contains("Capture: record written: ", saved);
        Assert.Contains("Re_Edit: record written: ", saved);
        var photo = Assert.Single(Directory.GetFiles(data, "*_A.jpg"));
        Assert.Single(Directory.GetFiles(data, "*_B.jpg"));
        Assert.Single(Directory.GetFiles(data, "*_L.png"));

        var viewer = Play(program, Script("viewer-pages.json"), data, Path.Combine(scratch.Path, "viewer"), width, height);
        Assert.Contains("scene-loaded Photo_View single", viewer);

        var reportData = Path.Combine(scratch.Path, "report-data");
        Play(program, Script("report.json"), reportData, Path.Combine(scratch.Path, "report"), width, height);
        var pdf = File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(reportData, "exports"), "*.pdf")));
        Assert.Equal("%PDF-", Encoding.ASCII.GetString(pdf, 0, 5));
        Assert.Contains("%%EOF", Encoding.ASCII.GetString(pdf, pdf.Length - 16, 16));
        AssertDrawn(Assert.Single(Directory.GetFiles(Path.Combine(reportData, "exports"), "*.png")));

        // The sample camera's profile carries a ruler of 5.33 pixels a millimetre and all eight landmarks.
        using var landmarks = JsonDocument.Parse(Run(program, ["landmarks", photo, "--json"]));
        var reading = Assert.Single(landmarks.RootElement.EnumerateArray().ToList());
        Assert.InRange(reading.GetProperty("px_per_mm").GetDouble(), 5.2, 5.45);
        var points = reading.GetProperty("landmarks").EnumerateObject().ToList();
        Assert.Equal(["TN", "SN", "TUL", "STO", "TLL", "Vmi", "SB", "TC"], points.Select(p => p.Name));
        Assert.All(points, p => Assert.True(p.Value.GetProperty("confidence").GetDouble() >= 0.5, p.Name + " is uncertain"));
    }

    /// <summary>
    /// What the operator sets on the embedded server reaches the screens: the web page and contact
    /// addresses the settings screen opens (handed to the system, which headless opens nothing but
    /// logs them), the help page from the package, and the maintenance, version-up and
    /// suspended-account notices with the operator's texts.
    /// </summary>
    [PackageFact]
    public void The_settings_and_notice_screens_show_what_the_operator_set_on_the_embedded_server()
    {
        using var scratch = new Scratch();
        var program = built.Launcher;
        var data = Path.Combine(scratch.Path, "data");
        var database = Path.Combine(data, "api.db");
        Play(program, Script("title-to-menu.json"), data, Path.Combine(scratch.Path, "first"), 540, 960);

        Operator("contact", "support@clinic.example", "--database", database);
        Operator("page", "https://clinic.example/news", "--database", database);
        var settings = Play(program, Fixture("settings.json"), data, Path.Combine(scratch.Path, "settings"), 540, 960);
        Assert.Contains("\nopen https://clinic.example/news\n", settings + "\n");
        Assert.Contains("open mailto:support@clinic.example?subject=", settings);
        var help = Path.Combine(built.Tree, "lib", "assets", "help", "index.html");
        Assert.Contains($"web-view file://{help} ", settings);

        var notices = new (string Scene, string Text, string[] Command)[]
        {
            ("Maintenance", "ただいまメンテナンス中です。", ["maintenance", "set", "--start", "12月24日 2:00", "--end", "12月24日 5:00", "--window", "ただいまメンテナンス中です。"]),
            ("VersionUp", "新しいバージョンに更新してください。", ["version", "set", "--minimum", "9.0.0", "--android", "https://play.example/yokogao", "--window", "新しいバージョンに更新してください。"]),
            ("ERROR", "ご契約をご確認ください。", ["suspend", "1", "--window", "ご契約をご確認ください。"]),
        };
        string[]? clear = null;
        foreach (var (scene, text, command) in notices)
        {
            if (clear is not null)
                Operator([.. clear, "--database", database]);
            Operator([.. command, "--database", database]);
            var output = Path.Combine(scratch.Path, scene);
            var log = Play(program, Fixture("notice.json"), data, output, 540, 960);
            Assert.Contains($"scene-loaded {scene} single", log);
            var tree = File.ReadAllText(Path.Combine(output, "notice.txt"));
            Assert.Contains($"Mes_text (shown): Text \"{text}\"", tree);
            clear = command[0] == "suspend" ? null : [command[0], "clear"];
        }
        var maintenance = File.ReadAllText(Path.Combine(scratch.Path, "Maintenance", "notice.txt"));
        Assert.Contains("Time1 (shown): Text \"開始　12月24日 2:00\"", maintenance);
    }

    /// <summary>
    /// The window from the package under a virtual display: it draws its first frame, logs no error
    /// and exits when told; meanwhile its embedded server refuses a request without the app's
    /// header with a 400 and a JSON reason, as it does for any client.
    /// </summary>
    [PackageFact]
    public async Task The_packaged_window_opens_and_its_embedded_server_refuses_a_stranger_in_json()
    {
        using var scratch = new Scratch();
        var data = Path.Combine(scratch.Path, "data");
        using var window = Start("xvfb-run", ["-a", "-s", "-screen 0 540x960x24", built.Launcher, "--size", "540x960", "--data-dir", data, "--exit-after", "6"]);
        var address = await window.WaitForLine(new Regex(@"embedded web API on (http://127\.0\.0\.1:\d+)"), TimeSpan.FromSeconds(30));

        using var client = new HttpClient();
        using var refused = await client.PostAsync(address.Groups[1].Value + ApiEndpoints.ConfirmPath,
            new StringContent("""{"login_id":"null","ver":"1.0.0"}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        using var reason = JsonDocument.Parse(await refused.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrEmpty(reason.RootElement.GetProperty("error").GetString()));

        var (code, output) = await window.Exit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"the window exited with {code}: {output}");
        Assert.Contains("first frame", output);
        AssertNoErrorLines(File.ReadAllLines(Path.Combine(data, "yokogao.log")), "the window's log");
    }

    /// <summary>
    /// The help page's web view is the packaged program started again in its web-view mode (as the
    /// app starts it): it answers a wrong start with its usage, and under a virtual display opens
    /// the packaged help page, says it is ready, and closes when the app lets go of it.
    /// </summary>
    [PackageFact]
    public async Task The_packaged_web_view_process_opens_the_help_page_and_closes_with_the_app()
    {
        using (var wrong = Start(built.Program, ["web-view-window"]))
        {
            var (code, output) = await wrong.Exit(TimeSpan.FromSeconds(30));
            Assert.Equal(2, code);
            Assert.StartsWith("unavailable usage:", output);
        }

        var help = "file://" + Path.Combine(built.Tree, "lib", "assets", "help", "index.html");
        using var view = Start("xvfb-run", ["-a", built.Program, "web-view-window", "0", "0", "400", "600", help]);
        await view.WaitForLine(new Regex("^ready$"), TimeSpan.FromSeconds(30));
        view.Process.StandardInput.Close();
        var (exit, said) = await view.Exit(TimeSpan.FromSeconds(30));
        Assert.True(exit == 0, $"the web view exited with {exit}: {said}");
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

    private static string Script(string name) => Path.Combine(ScriptRun.RepositoryRoot(), "scripts", name);

    private static string Fixture(string name) => Path.Combine(ScriptRun.RepositoryRoot(), "tests", "Yokogao.App.Tests", "Release", name);

    /// <summary>
    /// Plays a script headless with no .NET on the path; fails when it does not end with status 0,
    /// when the run's or the data directory's log holds an error, or when a screenshot shows no
    /// drawn screen. Returns the run's log.
    /// </summary>
    private static string Play(string program, string script, string data, string output, int width, int height)
    {
        Run(program, ["run-script", script, "--screen", $"{width}x{height}", "--data-dir", data, "--out", output]);
        var log = File.ReadAllLines(Path.Combine(output, "log.txt"));
        AssertNoErrorLines(log, Path.GetFileName(script));
        AssertNoErrorLines(File.ReadAllLines(Path.Combine(data, "yokogao.log")), Path.GetFileName(script) + ": the data directory's log");
        var screenshots = Directory.GetFiles(output, "*.png");
        Assert.NotEmpty(screenshots);
        foreach (var screenshot in screenshots)
            AssertDrawn(screenshot, width, height);
        return string.Join('\n', log);
    }

    private static readonly Regex ErrorLine = new(@"^\d{4}-\d\d-\d\d [\d:.]+ ERROR ");

    private static void AssertNoErrorLines(string[] log, string what)
    {
        var errors = log.Where(l => ErrorLine.IsMatch(l)).ToList();
        Assert.True(errors.Count == 0, $"{what} has errors:\n{string.Join('\n', errors)}");
    }

    /// <summary>A picture of the screen's size (when given) with more than a few colours: something was drawn.</summary>
    private static void AssertDrawn(string path, int width = 0, int height = 0)
    {
        using var picture = SKBitmap.Decode(path);
        Assert.NotNull(picture);
        if (width > 0)
            Assert.Equal((width, height), (picture.Width, picture.Height));
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < picture.Height; y += 16)
            for (var x = 0; x < picture.Width; x += 16)
                colours.Add(picture.GetPixel(x, y));
        Assert.True(colours.Count > 8, $"{Path.GetFileName(path)} shows {colours.Count} colours");
    }

    /// <summary>An operator's command on the server's database (the API server program's verbs).</summary>
    private static void Operator(params string[] arguments)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = OperatorCommands.Run(arguments, output, error);
        Assert.True(code == 0, $"{string.Join(' ', arguments)}: {error}");
    }

    /// <summary>Runs a program with no .NET in its environment; returns its standard output, fails on a non-zero exit.</summary>
    private static string Run(string program, string[] arguments, params (string Name, string Value)[] environment)
    {
        using var process = Process.Start(StartInfo(program, arguments, environment))!;
        var error = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}: {error.Result}");
        return text;
    }

    private static ProcessStartInfo StartInfo(string program, string[] arguments, (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        start.Environment["PATH"] = "/usr/local/sbin:/usr/sbin:/sbin:/usr/bin:/bin";
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        return start;
    }

    /// <summary>Starts a program as <see cref="Run"/> does, without waiting for it: its input stays open.</summary>
    private static Running Start(string program, string[] arguments)
    {
        var start = StartInfo(program, arguments, []);
        start.RedirectStandardInput = true;
        return new Running(Process.Start(start)!);
    }

    /// <summary>A started program whose output is read line by line as it comes (standard error included).</summary>
    private sealed class Running : IDisposable
    {
        private readonly StringBuilder _output = new();
        private readonly Task _reading;

        public Running(Process process)
        {
            Process = process;
            _reading = Task.WhenAll(Read(process.StandardOutput), Read(process.StandardError));
        }

        public Process Process { get; }

        private async Task Read(StreamReader reader)
        {
            while (await reader.ReadLineAsync() is { } line)
                lock (_output)
                    _output.AppendLine(line);
        }

        private string Output()
        {
            lock (_output)
                return _output.ToString();
        }

        /// <summary>The first line that matches, waiting for it; fails when the program ends or the time runs out first.</summary>
        public async Task<Match> WaitForLine(Regex pattern, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (true)
            {
                foreach (var line in Output().Split('\n'))
                {
                    if (pattern.Match(line.TrimEnd('\r')) is { Success: true } match)
                        return match;
                }
                if (Process.HasExited && _reading.IsCompleted)
                    Assert.Fail($"ended ({Process.ExitCode}) before a line matched {pattern}: {Output()}");
                if (DateTime.UtcNow > deadline)
                    Assert.Fail($"no line matched {pattern} in {timeout.TotalSeconds} s: {Output()}");
                await Task.Delay(50);
            }
        }

        /// <summary>Its exit code and everything it wrote, once it has ended by itself.</summary>
        public async Task<(int Code, string Output)> Exit(TimeSpan timeout)
        {
            using var cancel = new CancellationTokenSource(timeout);
            try
            {
                await Process.WaitForExitAsync(cancel.Token);
                await _reading.WaitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"still running after {timeout.TotalSeconds} s: {Output()}");
            }
            return (Process.ExitCode, Output());
        }

        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    private sealed class Scratch : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("yokogao-package-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>The tarball and the Debian package in the folder <see cref="PackageVariable"/> names.</summary>
    public sealed class Built : IDisposable
    {
        private readonly Lazy<string> _tree;
        private string? _unpacked;

        public Built()
        {
            var root = ScriptRun.RepositoryRoot();
            Version = File.ReadAllLines(Path.Combine(root, "src/Yokogao.App/Yokogao.App.csproj"))
                .Select(l => l.Trim()).First(l => l.StartsWith("<Version>", StringComparison.Ordinal))
                .Replace("<Version>", "").Replace("</Version>", "");
            var folder = Environment.GetEnvironmentVariable(PackageVariable) ?? "";
            Tarball = Path.Combine(folder, $"yokogao-{Version}-linux-x64.tar.gz");
            Deb = Path.Combine(folder, $"yokogao_{Version}_amd64.deb");
            _tree = new Lazy<string>(() =>
            {
                _unpacked = Directory.CreateTempSubdirectory("yokogao-package-").FullName;
                LinuxPackageTests.Run("tar", ["-xzf", Tarball, "-C", _unpacked]);
                return Path.Combine(_unpacked, "yokogao-" + Version);
            });
        }

        /// <summary>The tarball unpacked once for the tests that only run its program.</summary>
        public string Tree => _tree.Value;

        /// <summary>The tarball's launcher script, as a user starts it.</summary>
        public string Launcher => Path.Combine(Tree, "yokogao");

        /// <summary>The program itself, as the app starts its web view's process.</summary>
        public string Program => Path.Combine(Tree, "lib", "Yokogao");

        public void Dispose()
        {
            if (_unpacked is not null)
                Directory.Delete(_unpacked, recursive: true);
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

/// <summary>A theory over the built release, run and skipped as <see cref="PackageFactAttribute"/>.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(LinuxPackageTests.PackageVariable)))
            Skip = $"set {LinuxPackageTests.PackageVariable} to the folder packaging/linux/build.sh wrote";
    }
}
