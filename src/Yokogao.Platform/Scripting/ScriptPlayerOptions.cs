namespace Yokogao.Platform.Scripting;

/// <summary>Where a script's pictures and log lines go.</summary>
public sealed class ScriptPlayerOptions
{
    /// <summary>Screenshots and dumps are written here, at the paths the script gives.</summary>
    public required string OutDirectory { get; init; }

    /// <summary>Receives the run's own lines (scene changes, results, frames) in frame order.</summary>
    public required Action<string> Log { get; init; }
}
