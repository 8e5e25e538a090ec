namespace Yokogao.App;

/// <summary>
/// The settings a start reads, by these names, from appsettings.json, the <c>YOKOGAO_</c>
/// environment variables and the command line (the last one given wins).
/// </summary>
internal sealed class LaunchSettings
{
    /// <summary>Photos, the settings database and the log (default: the user's data directory).</summary>
    public string? DataDir { get; set; }

    /// <summary>The web API's base address; empty for the server embedded in the app.</summary>
    public string? ApiBaseUrl { get; set; }

    /// <summary>A photo that stands in for the camera.</summary>
    public string? Camera { get; set; }

    /// <summary>Report the development host: input takes the pointer paths.</summary>
    public bool Pointer { get; set; }
}
