namespace Yokogao.Platform.Scripting;

/// <summary>A parsed script: its steps, checked for shape but not yet for names (those need the scenes).</summary>
public sealed class Script
{
    internal Script(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    internal IReadOnlyList<ScriptStep> Steps { get; }

    public int StepCount => Steps.Count;

    /// <summary>Parses a script's JSON text; throws <see cref="ScriptException"/> naming the first problem.</summary>
    public static Script Parse(string json) => ScriptParser.Parse(json);

    /// <summary>Reads and parses a script file; an unreadable file is a <see cref="ScriptException"/> too.</summary>
    public static Script Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"cannot read the script {path}: {e.Message}", e);
        }
        return Parse(json);
    }
}
