using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using Yokogao.App;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;

// dotnet run -c Release --project bench/Yokogao.Bench             the frame benchmarks (--filter '*PlatformCost*': list frames, the idle window frame)
// dotnet run -c Release --project bench/Yokogao.Bench -- startup  process start to the first frame
// dotnet run -c Release --project bench/Yokogao.Bench -- api-load the web API under a bounded load
// dotnet run -c Release --project bench/Yokogao.Bench -- viewer-memory  the record viewer's memory on 10 and 1000 records
if (args.Length > 0 && args[0] == "viewer-memory")
    return Yokogao.Bench.ViewerMemory.Run();
if (args.Length > 1 && args[0] == Yokogao.Bench.ViewerMemory.ChildCommand)
    return Yokogao.Bench.ViewerMemory.Child(args[1]);
if (args.Length > 0 && args[0] == "api-load")
    return Yokogao.Bench.ApiLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
if (args.Length > 0 && args[0] == "first-frame")
{
    // Child process: start the app, run and draw one frame, report the time since the process started.
    var dir = Path.Combine(Path.GetTempPath(), "yokogao-bench-" + Guid.NewGuid().ToString("N"));
    using (var app = YokogaoApp.Create(new AppOptions { DataDir = dir, ConsoleLog = false, Launch = _ => { } }))
    using (var host = new HeadlessHost(app.Runtime, 1080, 1920) { RenderEveryFrame = true })
    {
        host.Step();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(ms.ToString("0", CultureInfo.InvariantCulture));
    }
    Directory.Delete(dir, recursive: true);
    return 0;
}

if (args.Length > 0 && args[0] == "startup")
{
    // Run ourselves again: through the app host when there is one, else through dotnet.
    var self = Environment.ProcessPath!;
    var viaDotnet = Path.GetFileNameWithoutExtension(self) == "dotnet";
    var runs = new List<double>();
    for (var i = 0; i < 7; i++)
    {
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (viaDotnet)
            start.ArgumentList.Add(typeof(Yokogao.Bench.MenuFrameBenchmark).Assembly.Location);
        start.ArgumentList.Add("first-frame");
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        runs.Add(double.Parse(output.Trim(), CultureInfo.InvariantCulture));
    }
    runs.Sort();
    Console.WriteLine($"process start to first frame (1080x1920, headless): median {runs[runs.Count / 2]:0} ms, min {runs[0]:0} ms, max {runs[^1]:0} ms over {runs.Count} runs");
    return 0;
}

if (args.Length > 0 && args[0] == "adjust-allocation")
{
    Console.WriteLine(Yokogao.Bench.AdjustFrameBenchmark.AllocationPerStep());
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(Yokogao.Bench.MenuFrameBenchmark).Assembly).Run(args);
return 0;
