using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Yokogao.Api;

/// <summary>
/// What a connection may hold of the server, from the "Limits" configuration section. Idle and
/// slow connections are closed after a while, and connections beyond the limit are closed as they
/// arrive, so a flood of sockets never takes the last open files: the server goes on serving the
/// connections it has, and new ones again as soon as the flood ebbs.
/// </summary>
public sealed class ServerLimits
{
    /// <summary>Open files kept for the process's own needs (runtime, database, log) besides connections.</summary>
    public const int ReservedFiles = 384;

    /// <summary>Connections served at once; fewer when the open-file limit does not leave room for them.</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>How long a kept-alive connection may sit idle between requests.</summary>
    public int KeepAliveSeconds { get; set; } = 30;

    /// <summary>How long a client may take to send a request's head.</summary>
    public int RequestHeadersSeconds { get; set; } = 10;

    /// <summary>The slowest a body may be sent or an answer taken, in bytes a second, after a grace of 5 s.</summary>
    public int MinBytesPerSecond { get; set; } = 240;

    /// <summary>The connections actually allowed: <see cref="MaxConnections"/>, within what the open-file limit leaves.</summary>
    public int EffectiveMaxConnections(long? openFiles)
    {
        var configured = Math.Max(1, MaxConnections);
        if (openFiles is not { } limit)
            return configured;
        var room = limit - ReservedFiles - limit / 8;
        return (int)Math.Clamp(room, Math.Min(8, configured), configured);
    }

    public void Apply(KestrelServerLimits limits, long? openFiles)
    {
        limits.MaxConcurrentConnections = EffectiveMaxConnections(openFiles);
        limits.MaxConcurrentUpgradedConnections = 0;
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(1, KeepAliveSeconds));
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(1, RequestHeadersSeconds));
        var grace = TimeSpan.FromSeconds(5);
        limits.MinRequestBodyDataRate = new MinDataRate(MinBytesPerSecond, grace);
        limits.MinResponseDataRate = new MinDataRate(MinBytesPerSecond, grace);
        limits.Http2.MaxStreamsPerConnection = 16;
    }

    /// <summary>The process's open-file limit where the system has one (Linux), else null.</summary>
    public static long? OpenFileLimit()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/limits"))
                return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], out var soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
