namespace Yokogao.Api;

/// <summary>
/// What the operator has set, read fresh from the database for every request so that a change
/// made by the operator's command applies at once.
/// </summary>
public sealed class ServiceSettings
{
    public const string MaintenanceStart = "maintenance.start";
    public const string MaintenanceEnd = "maintenance.end";
    public const string MaintenanceWindow = "maintenance.window";
    public const string MinimumVersion = "version.minimum";
    public const string VersionWindow = "version.window";
    public const string StoreAndroid = "version.android_url";
    public const string StoreIos = "version.ios_url";
    public const string ContactEmail = "contact.email";
    public const string PageUrl = "page.url";

    /// <summary>Every key the operator can set, in the order the status command lists them.</summary>
    public static readonly string[] Keys =
        [MaintenanceStart, MaintenanceEnd, MaintenanceWindow, MinimumVersion, VersionWindow, StoreAndroid, StoreIos, ContactEmail, PageUrl];

    private readonly IReadOnlyDictionary<string, string> _values;

    public ServiceSettings(IReadOnlyDictionary<string, string> values) => _values = values;

    public string? this[string key] => _values.TryGetValue(key, out var v) ? v : null;

    /// <summary>A maintenance is on while its message is set (the start and end are texts shown as they are).</summary>
    public bool InMaintenance => this[MaintenanceWindow] is not null;

    /// <summary>True when a minimum version is set and <paramref name="ver"/> is older or unreadable.</summary>
    public bool NeedsVersionUp(string? ver)
    {
        if (this[MinimumVersion] is not { } minimum || !Version.TryParse(minimum, out var min))
            return false;
        return ver is null || !Version.TryParse(ver, out var v) || Normalise(v) < Normalise(min);
    }

    // "1.2" and "1.2.0" are the same version.
    private static Version Normalise(Version v) => new(v.Major, v.Minor, Math.Max(v.Build, 0), Math.Max(v.Revision, 0));
}
