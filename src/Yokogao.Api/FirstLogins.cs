using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;

namespace Yokogao.Api;

/// <summary>How freely new accounts are issued, from the "FirstLogins" configuration section.</summary>
public sealed class FirstLoginLimits
{
    /// <summary>New accounts one client address may be issued at once.</summary>
    public int Burst { get; set; } = 10;

    /// <summary>New accounts an address earns back per hour after the burst; 0 or less: no limit at all.</summary>
    public int PerHour { get; set; } = 20;

    /// <summary>
    /// How long an address a suspended account was seen from is refused new accounts, in days
    /// (0: not at all). Restoring the account lifts it.
    /// </summary>
    public double SuspendedAddressDays { get; set; } = 7;
}

/// <summary>
/// The rate limit on issuing accounts, per client address: a token bucket for each address (an
/// IPv6 client by its /64 network, which one subscriber holds whole). It is kept in the process,
/// so each instance of the server counts on its own.
/// </summary>
internal sealed class FirstLogins : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress> _limiter;

    public FirstLogins(FirstLoginLimits limits)
    {
        Limits = limits;
        var period = limits.PerHour > 0 ? TimeSpan.FromHours(1) / limits.PerHour : TimeSpan.Zero;
        _limiter = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => limits.PerHour <= 0
            ? RateLimitPartition.GetNoLimiter(address)
            : RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, limits.Burst),
                TokensPerPeriod = 1,
                ReplenishmentPeriod = period,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    public FirstLoginLimits Limits { get; }

    /// <summary>Takes one new account from the address's allowance; the lease says whether there was one.</summary>
    public RateLimitLease Acquire(IPAddress? address) => _limiter.AttemptAcquire(Key(address));

    /// <summary>The address as it is counted and remembered: IPv4 as it is, IPv6 by its /64 network.</summary>
    public static IPAddress Key(IPAddress? address)
    {
        if (address is null)
            return IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    public void Dispose() => _limiter.Dispose();
}
