using System.CommandLine;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Yokogao.App;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;

Yokogao.App.Desktop.NativeHeap.MapLargeBlocks();

// The in-app web view runs as this same program in a process of its own (WebKitGTK: Linux only):
// NativeWebViews below starts it with WebViewWindow.SameProgram, and this is its other end.
if (args.Length > 0 && args[0] == WebViewWindow.Command)
    return WebViewWindow.Run(args[1..], YokogaoApp.DisplayName + " ヘルプ");

// The window and the script run start the embedded web API unless an address is configured:
// it is put together from now on, on a thread of its own, while the command line and the
// settings are read (the app lets it go when it is not needed).
var embeddedApi = args.Length == 0 || args[0] == "run-script" || args[0].StartsWith('-')
    ? Yokogao.App.Server.EmbeddedApiServer.Prepare()
    : null;

// The command line: the window (default) or a headless script run. Settings come from
// appsettings.json, then YOKOGAO_ environment variables, then these options (read when first
// needed: the window's start reads them on the worker that puts the app together).
var configuration = new Lazy<IConfigurationRoot>(() => new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("YOKOGAO_")
    .Build());

// Nullable, so that an option left out can be told from one given; Options relies on this. The
// same option objects are added to the subcommands that take them.
var dataDir = new Option<string?>("--data-dir") { Description = "データディレクトリ (写真・設定・ログ)" };
var api = new Option<string?>("--api") { Description = "Web API のベース URL (空なら組み込みサーバー)" };
var camera = new Option<string?>("--camera") { Description = "カメラの代わりに使う写真" };
var pointer = new Option<bool>("--pointer") { Description = "タッチではなくポインター操作として扱う (開発用ホスト)" };
var size = new Option<string?>("--size") { Description = "ウィンドウの大きさ WxH (省略時は画面に合わせた縦長)" };
var raster = new Option<bool>("--raster") { Description = "GPU を使わずに描画する" };
var exitAfter = new Option<double?>("--exit-after") { Description = "指定した秒数で終了する (動作確認用)" };

var root = new RootCommand("横顔 Yokogao — 横顔の撮影とシミュレーション");
foreach (var o in new Option[] { dataDir, api, camera, pointer, size, raster, exitAfter })
    root.Options.Add(o);
root.SetAction(parse =>
{
    var render = Environment.GetEnvironmentVariable("YOKOGAO_RENDER");
    var windowOptions = new WindowHostOptions
    {
        Title = "Yokogao " + YokogaoApp.DisplayName,
        FitToDisplay = true,
        ForceRaster = parse.GetValue(raster) || string.Equals(render, "raster", StringComparison.OrdinalIgnoreCase),
        ForceGpu = string.Equals(render, "gpu", StringComparison.OrdinalIgnoreCase),
    };
    var sized = parse.GetValue(size);
    if (sized is not null)
    {
        if (!ScreenSize.TryParse(sized, out var w, out var h))
        {
            Console.Error.WriteLine($"--size には 幅x高さ を指定してください: {sized}");
            return 2;
        }
        windowOptions.FitToDisplay = false;
        windowOptions.Width = w;
        windowOptions.Height = h;
    }

    // The app is put together on a worker while the window is being made, each a good part of the
    // start-up; the window shows once both are done. A second app on a data directory that one has
    // open stops there, its window never shown.
    var (dirGiven, apiGiven, cameraGiven, pointerGiven) = (parse.GetValue(dataDir), parse.GetValue(api), parse.GetValue(camera), parse.GetValue(pointer));
    var building = Task.Run(() =>
    {
        var options = Options(dirGiven, apiGiven, cameraGiven, pointerGiven);
        options.EmbeddedApi = embeddedApi;
        var app = CreateOrSayWhy(options);
        if (app is not null)
            PrepareForWindow(app, windowOptions, remembersPlacement: sized is null);
        return app;
    });
    YokogaoApp? app = null;
    try
    {
        new WindowHost(() =>
        {
            app = building.GetAwaiter().GetResult();
            return app is null ? null : new WindowDriver(app.Runtime, parse.GetValue(exitAfter));
        }, windowOptions, message => app?.Runtime.LogInfo("Window", message)).Run();
        return app is null ? 1 : 0;
    }
    catch (InvalidOperationException e) when (e.Message.Contains("display", StringComparison.OrdinalIgnoreCase))
    {
        // No display to open a window on: say so plainly and point at the headless runner (unless
        // the app could not come up anyway, which it has said).
        if (building.GetAwaiter().GetResult() is null)
            return 1;
        Console.Error.WriteLine($"ウィンドウを開けません: {e.Message}");
        Console.Error.WriteLine("画面のない環境では run-script で実行できます (README を参照)。");
        return 1;
    }
    finally
    {
        // However the window ended, an app that came up is closed (it holds the data directory).
        try
        {
            app ??= building.GetAwaiter().GetResult();
        }
        finally
        {
            app?.Dispose();
        }
    }
});

var scriptFile = new Argument<FileInfo>("FILE") { Description = "JSON のスクリプト" };
var screen = new Option<string>("--screen") { Description = "画面の大きさ WxH", DefaultValueFactory = _ => "1080x1920" };
var outDir = new Option<string>("--out") { Description = "スクリーンショットとログの出力先", DefaultValueFactory = _ => "out" };
var runScript = new Command("run-script", "ウィンドウを開かずにスクリプトを再生する");
runScript.Arguments.Add(scriptFile);
foreach (var o in new Option[] { screen, dataDir, outDir, api, camera, pointer })
    runScript.Options.Add(o);
runScript.SetAction(parse =>
{
    if (!ScreenSize.TryParse(parse.GetValue(screen)!, out var w, out var h))
    {
        Console.Error.WriteLine($"--screen には 幅x高さ を指定してください: {parse.GetValue(screen)}");
        return 2;
    }
    var options = Options(parse.GetValue(dataDir), parse.GetValue(api), parse.GetValue(camera), parse.GetValue(pointer));
    options.EmbeddedApi = embeddedApi;
    return ScriptCommand.Run(parse.GetValue(scriptFile)!.FullName, w, h, parse.GetValue(outDir)!, options);
});
root.Subcommands.Add(runScript);

var sampleCount = new Argument<int>("COUNT") { Description = "書き込む記録の件数" };
var sampleRecords = new Command("sample-records", "記録一覧を試すための見本の記録を書き込む");
sampleRecords.Arguments.Add(sampleCount);
sampleRecords.Options.Add(dataDir);
// Options is called just to find the data directory by the usual precedence; the nulls mean the
// other options were not given.
sampleRecords.SetAction(parse => SampleRecordsCommand.Run(parse.GetValue(sampleCount), Options(parse.GetValue(dataDir), null, null, false).DataDir, DateTime.Now));
root.Subcommands.Add(sampleRecords);

// With OneOrMore, a call without photos is already a parse error and the action does not run.
var photos = new Argument<string[]>("PHOTO") { Description = "写真のファイル", Arity = ArgumentArity.OneOrMore };
var asJson = new Option<bool>("--json") { Description = "JSON の配列で出力する" };
var landmarks = new Command("landmarks", "写真から定規の縮尺と 8 つのポイントを読み取る");
landmarks.Arguments.Add(photos);
landmarks.Options.Add(asJson);
// Creates no YokogaoApp and takes no data directory, so it does not compete with an open app for
// one.
landmarks.SetAction(parse => LandmarksCommand.Run(parse.GetValue(photos) ?? [], parse.GetValue(asJson), Console.Out, Console.Error));
root.Subcommands.Add(landmarks);

// The number an action returns becomes the exit code of the process.
return root.Parse(args).Invoke();

// A second app on a data directory that one has open stops at once and says why; it touches nothing.
static YokogaoApp? CreateOrSayWhy(AppOptions options)
{
    // Only a data directory in use is turned into a message and null; other exceptions go on to
    // the caller.
    try
    {
        return YokogaoApp.Create(options);
    }
    catch (Yokogao.Platform.Storage.DataDirectoryInUseException e)
    {
        Console.Error.WriteLine(e.Message);
        return null;
    }
}

// What the window adds to the app: it is used by a person, with the system's clipboard, web
// views and the window's remembered place (a size asked for on the command line wins).
static void PrepareForWindow(YokogaoApp app, WindowHostOptions windowOptions, bool remembersPlacement)
{
    app.Services.Interactive = true;
    app.Services.Clipboard = new WindowClipboard();
    var webViewLog = app.Services.LoggerFactory.CreateLogger("WebView");
    app.Services.WebViews = OperatingSystem.IsLinux()
        ? new NativeWebViews(app.Services.Opener, app.Services.Dispatcher, webViewLog, WebViewWindow.SameProgram)
        : new BrowserWebViews(app.Services.Opener, webViewLog);
    if (remembersPlacement)
        windowOptions.Placement = Yokogao.App.Desktop.WindowMemory.Read(app.Services.Settings);
    windowOptions.PlacementChanged = rect => Yokogao.App.Desktop.WindowMemory.Write(app.Services.Settings, rect);
}

// The options given on the command line are the configuration's last source: one binding reads
// appsettings.json, the environment and the command line in that order of precedence.
AppOptions Options(string? dir, string? apiUrl, string? photo, bool pointerMode)
{
    var given = new Dictionary<string, string?>();
    if (dir is not null)
        given[nameof(LaunchSettings.DataDir)] = dir;
    if (apiUrl is not null)
        given[nameof(LaunchSettings.ApiBaseUrl)] = apiUrl;
    if (photo is not null)
        given[nameof(LaunchSettings.Camera)] = photo;
    if (pointerMode)
        given[nameof(LaunchSettings.Pointer)] = "true";
    var settings = new ConfigurationBuilder().AddConfiguration(configuration.Value).AddInMemoryCollection(given).Build()
        .Get<LaunchSettings>() ?? new LaunchSettings();
    return new AppOptions
    {
        DataDir = settings.DataDir,
        ApiBaseUrl = settings.ApiBaseUrl ?? "",
        CameraPhoto = settings.Camera,
        PointerMode = settings.Pointer,
    };
}
