using Yokogao.Platform.Hosting;
using Yokogao.Platform.Scripting;

namespace Yokogao.App;

/// <summary>
/// The headless script run: the app without a window, from the title scene at a fixed 1/60 s
/// frame, playing a JSON script. The out directory gets the screenshots, the dumps and log.txt
/// (the platform log and the script's lines, in order); the script's lines also go to standard
/// output. A script that cannot be played stops the run with exit status 2.
/// </summary>
internal static class ScriptCommand
{
    public const int Success = 0;
    public const int Failure = 2;

    public const float FrameTime = 1f / 60f;

    public static int Run(string scriptPath, int width, int height, string outDir, AppOptions options) =>
        Run(scriptPath, width, height, outDir, options, Console.Out, Console.Error);

    /// <param name="options">Taken over for the run: its log, console and opener are set here.</param>
    public static int Run(string scriptPath, int width, int height, string outDir, AppOptions options, TextWriter output, TextWriter errors)
    {
        ScriptLog log;
        try
        {
            log = new ScriptLog(Path.Combine(outDir, ScriptLog.FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"error: cannot write to the out directory {outDir}: {e.Message}");
            return Failure;
        }

        using (log)
        {
            try
            {
                // Read first: a malformed script stops before the app touches the data directory.
                var script = Script.Load(scriptPath);

                // The console stays for the script's own lines; the headless host opens nothing, it only logs.
                options.ConsoleLog = false;
                options.LogSink = log.Write;
                options.Launch = _ => { };
                using var app = YokogaoApp.Create(options);
                using var host = new HeadlessHost(app.Runtime, width, height, FrameTime);
                using var player = new ScriptPlayer(host, app.Runtime, new ScriptPlayerOptions
                {
                    OutDirectory = outDir,
                    Log = line =>
                    {
                        log.Write(line);
                        output.WriteLine(line);
                    },
                });
                player.Play(script);
                return Success;
            }
            catch (Exception e)
            {
                var message = e is ScriptException ? e.Message : $"the run failed: {e.GetType().Name}: {e.Message}";
                log.Write("error: " + message);
                errors.WriteLine("error: " + message);
                return Failure;
            }
        }
    }
}
