using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Yokogao.Platform.Device;

/// <summary>
/// What the app reports about the machine it runs on (in feedback mail and API calls).
/// Filled from the system on construction; settable so tests and scripted runs see fixed values.
/// </summary>
public sealed class DeviceInfo
{
    private const string ProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    // Firmware placeholders that say nothing about the machine.
    private static readonly string[] PlaceholderModels =
        ["To Be Filled By O.E.M.", "System Product Name", "Default string", "Not Applicable", "None"];

    public string Model { get; set; } = DetectModel();

    public string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    /// <summary>The interface culture's name, such as <c>ja-JP</c>; empty under the invariant culture.</summary>
    public string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.Name;

    public string AppVersion { get; set; } = DetectAppVersion();

    /// <summary>The system language's English name without its region (Japanese, English); "Unknown" when there is none.</summary>
    public string SystemLanguageName => LanguageName(SystemLanguage);

    internal static string LanguageName(string cultureName)
    {
        try
        {
            var culture = CultureInfo.GetCultureInfo(cultureName);
            while (!culture.IsNeutralCulture && !Equals(culture.Parent, CultureInfo.InvariantCulture) && culture.Parent.Name.Length > 0)
                culture = culture.Parent;
            return culture.Name.Length == 0 ? "Unknown" : culture.EnglishName;
        }
        catch (CultureNotFoundException)
        {
            return "Unknown";
        }
    }

    /// <summary>The informational version without its build metadata (<c>1.2.0+abc123</c> → <c>1.2.0</c>).</summary>
    internal static string WithoutBuildMetadata(string version)
    {
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }

    private static string DetectModel()
    {
        if (System.OperatingSystem.IsLinux())
        {
            try
            {
                var name = File.ReadAllText(ProductNamePath).Trim();
                if (name.Length > 0 && !PlaceholderModels.Contains(name, StringComparer.OrdinalIgnoreCase))
                {
                    return name;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Containers and some virtual machines have no DMI table.
            }
        }
        return "Desktop " + OperatingSystemFamily();
    }

    private static string OperatingSystemFamily() =>
        System.OperatingSystem.IsWindows() ? "Windows"
        : System.OperatingSystem.IsMacOS() ? "macOS"
        : System.OperatingSystem.IsLinux() ? "Linux"
        : RuntimeInformation.OSDescription;

    private static string DetectAppVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            return WithoutBuildMetadata(informational);
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
