using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;

namespace Lanebreaker.Scores;

/// <summary>
/// The limits that are counted per caller (the framework's fixed-window limiters). Posts are counted per player and
/// only once his credentials are proven, so a stranger can neither use up a player's posts nor make the server keep
/// anything for credentials it made up. Registrations and board reads are counted per address (an IPv6 network of
/// 64 bits counts as one address, since one machine gets a whole one).
/// </summary>
public sealed class RateLimits(ScoreServerOptions options) : IDisposable
{
    readonly PartitionedRateLimiter<Guid> _posts = PartitionedRateLimiter.Create<Guid, Guid>(player =>
        RateLimitPartition.GetFixedWindowLimiter(player, _ => Window(options.PostsPerMinute, TimeSpan.FromMinutes(1))));
    readonly PartitionedRateLimiter<Guid> _tickets = PartitionedRateLimiter.Create<Guid, Guid>(player =>
        RateLimitPartition.GetFixedWindowLimiter(player, _ => Window(options.PostsPerMinute, TimeSpan.FromMinutes(1))));
    readonly PartitionedRateLimiter<IPAddress> _registrations = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => Window(options.RegistrationsPerHour, TimeSpan.FromHours(1))));
    readonly PartitionedRateLimiter<IPAddress> _reads = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => Window(options.ReadsPerMinute, TimeSpan.FromMinutes(1))));

    static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true };

    /// <summary>Null when the authenticated player may post now; otherwise the 429 to answer.</summary>
    public IResult? Post(Guid player) => Take(_posts, player);

    /// <summary>Null when the authenticated player may fetch a run ticket now.</summary>
    public IResult? Ticket(Guid player) => Take(_tickets, player);

    public IResult? Register(HttpContext http) => Take(_registrations, AddressOf(http));

    public IResult? Read(HttpContext http) => Take(_reads, AddressOf(http));

    static IResult? Take<T>(PartitionedRateLimiter<T> limiter, T key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return null;
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
        return TooMany(wait, "too many requests; try again later");
    }

    /// <summary>A 429 (or, for an overloaded server, 503) that says when to come back.</summary>
    public static IResult TooMany(TimeSpan retryAfter, string detail, int status = StatusCodes.Status429TooManyRequests) =>
        new WithRetryAfter(Results.Problem(detail, statusCode: status), retryAfter);

    sealed class WithRetryAfter(IResult inner, TimeSpan after) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return inner.ExecuteAsync(http);
        }
    }

    /// <summary>The caller's address as the limits count it: IPv4 as it is, IPv6 to its 64-bit network.</summary>
    public static IPAddress AddressOf(HttpContext http) => Canonical(http.Connection.RemoteIpAddress);

    public static IPAddress Canonical(IPAddress? address)
    {
        if (address == null) return IPAddress.None;
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    public void Dispose()
    {
        _posts.Dispose();
        _tickets.Dispose();
        _registrations.Dispose();
        _reads.Dispose();
    }
}

/// <summary>
/// Caps the connections one address holds open (slow clients that never finish a request each hold one), so one
/// machine cannot take the connections everybody else needs. A trusted proxy is not capped: it speaks for many.
/// </summary>
public sealed class ConnectionGuard(ScoreServerOptions options)
{
    readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public async Task HandleAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        var address = RateLimits.Canonical(remote);
        if (options.ConnectionsPerAddress == 0 || (remote != null && options.TrustedProxies.Any(p => p.Equals(remote) || p.Equals(address))))
        {
            await next(connection);
            return;
        }
        int open = _open.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            // Past the cap the connection is closed before a byte of it is read.
            if (open <= options.ConnectionsPerAddress) await next(connection);
        }
        finally
        {
            // The entry goes with the address's last connection: nothing is kept for callers who left.
            if (_open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
        }
    }
}
