/*
 * Measures the viewer's memory by running this same program again as a child, once per record
 * count. Run makes the records, starts the child with ChildCommand and the directory, and prints
 * the child's single line of figures behind the count. Child plays the session and writes that
 * line. A peak working set never falls during a process's life, so two counts measured in one
 * process would blur into each other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Yokogao.App;
using Yokogao.App.Library;
using Yokogao.Platform.Device;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Rendering;

namespace Yokogao.Bench;

/// <summary>
/// Peak memory of the viewer on 10 and on 1000 records, each in a fresh process: the viewer
/// opened from the menu, then twenty flicks down the list; and the sizes the pictures were
/// decoded at beside their files' sizes.
/// </summary>
internal static class ViewerMemory
{
    /// <summary>
    /// The child's first argument, with the directory as the second; the program's entry point has
    /// to send this word to Child.
    /// </summary>
    public const string ChildCommand = "viewer-memory-child";

    public static int Run()
    {
        foreach (var count in new[] { 10, 1000 })
        {
            var dir = ViewerRecords.Make(count);
            try
            {
                var self = Environment.ProcessPath!;
                var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
                // Started through the dotnet host, the process path is dotnet itself, so the
                // assembly's path must come first among the arguments. A program started from its
                // own executable needs only the two below.
                if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                    start.ArgumentList.Add(typeof(ViewerMemory).Assembly.Location);
                start.ArgumentList.Add(ChildCommand);
                start.ArgumentList.Add(dir);
                using var child = Process.Start(start)!;
                // Reads to the end before waiting: a child blocked on a full output pipe would
                // never exit.
                Console.Write($"{count,5} records: " + child.StandardOutput.ReadToEnd());
                child.WaitForExit();
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        return 0;
    }

    public static int Child(string dir)
    {
        using var app = YokogaoApp.Create(new AppOptions
        {
            DataDir = dir,
            ConsoleLog = false,
            StartScene = "Menu",
            ApiBaseUrl = "http://127.0.0.1:9",
            FreeStorage = new FixedFreeStorageSource(100_000L * 1024 * 1024),
            Launch = _ => { },
        });
        using var host = new HeadlessHost(app.Runtime, 1080, 1920) { RenderEveryFrame = true };
        host.Run(1.2);
        // Taken while only the menu is up, as the figure to compare the viewer's with.
        var before = Process.GetCurrentProcess().WorkingSet64;
        var watch = Stopwatch.StartNew();
        app.Runtime.LoadScene("Photo_View");
        host.Step();
        var firstFrame = watch.Elapsed.TotalMilliseconds;
        host.Run(1.2);
        var reader = app.Runtime.ComponentsOf<Photo_Read>().Single();
        var tile = reader.objs[0]!;
        var file = Texture2D.Load(tile.filename + "_A.jpg")!;
        // Both sizes are noted before the flicks, whatever those do to the first tile. A missing
        // handle would print as a bare x.
        var shown = $"{tile.Beffore_Handle?.Width}x{tile.Beffore_Handle?.Height}";
        var fileSize = $"{file.Width}x{file.Height}";
        file.Dispose();
        for (var i = 0; i < 20; i++)
            host.Drag(new Vector2(540, 1400), new Vector2(540, 800), 0.15);
        host.Step(4);
        // Collects first so that the managed heap figure below leaves out garbage from the flicks.
        GC.Collect();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var tiles = app.Runtime.ComponentsOf<View_Block>().Count();
        // The invariant culture keeps the decimal point the same on every machine. Bytes are
        // divided by 1048576, so 157286400 prints as 150 MB.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame {firstFrame:0} ms (cold process), peak working set {process.PeakWorkingSet64 / 1048576.0:0} MB, working set after 20 flicks {process.WorkingSet64 / 1048576.0:0} MB (menu alone {before / 1048576.0:0} MB), managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, {tiles} tiles, before picture {fileSize} in its file, decoded at {shown}"));
        return 0;
    }
}
