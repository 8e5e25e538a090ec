using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Device;

/// <summary>
/// Hands an address (browser page, store page, mail draft) to the system's opener. Only
/// <c>http</c>, <c>https</c> and <c>mailto</c> are let through: anything else could run a
/// program or open a local file, so it is refused and logged.
/// </summary>
public sealed class SystemOpener
{
    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    private readonly ILogger _logger;
    private readonly Action<string> _launch;

    /// <param name="launch">
    /// Opens a checked address; defaults to the system's opener. The headless host passes one
    /// that opens nothing.
    /// </param>
    public SystemOpener(ILogger logger, Action<string>? launch = null)
    {
        ArgumentNullException.ThrowIfNull(logger);
        _logger = logger;
        _launch = launch ?? LaunchWithSystem;
    }

    /// <summary>Raised with every address that passed the check, just before it is handed over.</summary>
    public event Action<string>? AddressOpened;

    /// <summary>True when the address was allowed and handed to the system without error.</summary>
    public bool Open(string address)
    {
        if (!IsAllowed(address))
        {
            _logger.LogWarning("Refused to open {Address}: only http, https and mailto addresses are opened", address);
            return false;
        }

        return Launch(address);
    }

    private bool Launch(string address)
    {
        AddressOpened?.Invoke(address);
        try
        {
            _launch(address);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException
                                      or PlatformNotSupportedException)
        {
            _logger.LogWarning(e, "Could not hand {Address} to the system", address);
            return false;
        }
    }

    /// <summary>
    /// Opens a page in the system's browser: what <see cref="Open"/> allows, and also a page file
    /// on this machine (a "file://" address of an existing .html file), for pages packaged with the
    /// app when no in-app view can show them.
    /// </summary>
    public bool OpenPage(string address) => IsLocalPage(address) ? Launch(address) : Open(address);

    /// <summary>A "file://" address of an existing HTML file, with nothing hidden around it.</summary>
    public static bool IsLocalPage(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Any(char.IsControl) || address.Any(char.IsWhiteSpace)
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }
        var extension = Path.GetExtension(uri.LocalPath);
        return (extension.Equals(".html", StringComparison.OrdinalIgnoreCase) || extension.Equals(".htm", StringComparison.OrdinalIgnoreCase))
            && File.Exists(uri.LocalPath);
    }

    /// <summary>An absolute http(s) address with a host, or a mailto address, with nothing hidden around it.</summary>
    public static bool IsAllowed(string? address)
    {
        // Uri parsing trims surrounding whitespace and drops some control characters, but the
        // opener gets the string as it is: what is checked must be exactly what gets opened.
        if (string.IsNullOrEmpty(address) || address.Any(char.IsControl)
            || char.IsWhiteSpace(address[0]) || char.IsWhiteSpace(address[^1]))
        {
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            return false;
        }
        return uri.Scheme.Equals(Uri.UriSchemeMailto, StringComparison.OrdinalIgnoreCase) || uri.Host.Length > 0;
    }

    private static void LaunchWithSystem(string address)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(address) { UseShellExecute = true };
        }
        else
        {
            // The address is one argument to the opener itself, never part of a shell command line.
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address);
        }

        // Not awaited: the opener may stay around as long as the browser does.
        using var process = Process.Start(start);
    }
}
