using Yokogao.Platform.Device;

namespace Yokogao.App.Tests.Scripting;

/// <summary>
/// One in-process run-script: the script written to a temporary folder with its own data and out
/// directories, played through the same command the command line uses. Disposing removes the folder.
/// </summary>
public sealed class ScriptRun : IDisposable
{
    private static readonly System.Text.RegularExpressions.Regex OwnLine =
        new("^(scene-loaded|scene-unloaded|call|inspect|setting|open|frame|error:) ");

    private ScriptRun(string root)
    {
        Root = root;
        DataDir = Path.Combine(root, "data");
        OutDir = Path.Combine(root, "out");
    }

    public string Root { get; }

    public string DataDir { get; }

    public string OutDir { get; }

    public int ExitCode { get; private set; }

    public string Output { get; private set; } = "";

    public string Errors { get; private set; } = "";

    /// <summary>The out directory's log.txt, line by line.</summary>
    public string[] Log => File.ReadAllLines(Path.Combine(OutDir, "log.txt"));

    /// <summary>Only the run's own lines, without the platform's (which may span several lines).</summary>
    public string[] ScriptLines => Log.Where(l => OwnLine.IsMatch(l)).ToArray();


    public static ScriptRun Json(string json, int width = 1080, int height = 1920)
    {
        var run = new ScriptRun(Path.Combine(Path.GetTempPath(), "yokogao-script-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(run.Root);
        var script = Path.Combine(run.Root, "script.json");
        File.WriteAllText(script, json);
        run.Play(script, width, height);
        return run;
    }

    /// <param name="prepareData">Fills the data directory before the run (sample records, say).</param>
    public static ScriptRun FromFile(string scriptPath, Action<string>? prepareData = null)
    {
        var run = new ScriptRun(Path.Combine(Path.GetTempPath(), "yokogao-script-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(run.Root);
        if (prepareData is not null)
        {
            Directory.CreateDirectory(run.DataDir);
            prepareData(run.DataDir);
        }
        run.Play(scriptPath, 1080, 1920);
        return run;
    }

    /// <summary>Plays another script on the same data directory, as a second run of the app would.</summary>
    public void PlayNext(string scriptPath, int width = 1080, int height = 1920) => Play(scriptPath, width, height);

    /// <summary>The repository's own folder, found from the test assembly's output folder.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Yokogao.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Yokogao.sln not found above " + AppContext.BaseDirectory);
    }

    private void Play(string scriptPath, int width, int height)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        ExitCode = ScriptCommand.Run(scriptPath, width, height, OutDir, new AppOptions
        {
            DataDir = DataDir,
            FreeStorage = new FixedFreeStorageSource(100_000L * 1024 * 1024),
        }, output, errors);
        Output = output.ToString();
        Errors = errors.ToString();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
