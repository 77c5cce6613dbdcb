using System.Globalization;
using System.Text.Json.Serialization;

namespace Lanebreaker.Platform;

/// <summary>Where a posted run stands on the score server: waiting for its re-play, ranked, or refused with a reason.</summary>
public enum RunStatus { Queued, Verified, Rejected }

/// <summary>A new player's id and secret, handed out once by <c>POST /v1/players</c>.</summary>
public sealed record RegisteredPlayer(Guid PlayerId, string Secret);

public sealed record NameChange(string? Name);

/// <summary>
/// A finished run as posted. Every field may be missing in what a client sends, so each is checked by the server.
/// <see cref="Ticket"/> is the run's ticket when the server issued its seed; without one the run is unbound.
/// </summary>
public sealed record RunPost(Guid? RunId, int? Score, double? Distance, double? DurationSeconds, string? BuildId, string? Replay, string? Ticket = null);

/// <summary>What the server made of a post; <see cref="Status"/> is one of <see cref="ScoreWire.StatusName"/>'s.</summary>
public sealed record RunState(Guid RunId, int Score, string Status, string? Reason, int? ReplayedScore);

/// <summary>A seed the server chose for the player's next run, and the ticket that proves it.</summary>
public sealed record RunTicket(string Ticket, int Seed);

/// <summary>A ranked player; <see cref="Unbound"/> when his best run was played without a ticket (offline).</summary>
public sealed record BoardEntry(long Rank, Guid PlayerId, string Name, int Score, bool Unbound);

/// <summary>
/// The score server's HTTP interface, version 1, as the game's client and the server both speak it: the routes, the
/// credentials header, the status names and the ticket's text. A player's own calls carry
/// "Authorization: Bearer {player id}:{secret}", the id written one way only (lower case, with dashes).
/// </summary>
public static class ScoreWire
{
    // Route templates (the server maps these) beside the paths a client asks for.
    public const string HealthRoute = "/healthz";
    public const string PlayersRoute = "/v1/players";
    public const string NameRoute = "/v1/players/{id:guid}/name";
    public const string RunsRoute = "/v1/players/{id:guid}/runs";
    public const string TicketsRoute = "/v1/players/{id:guid}/tickets";
    public const string BoardRoute = "/v1/leaderboard";
    public const string AroundRoute = "/v1/leaderboard/around/{id:guid}";

    public static string Players => PlayersRoute;
    public static string Name(Guid player) => $"/v1/players/{player}/name";
    public static string Runs(Guid player) => $"/v1/players/{player}/runs";
    public static string Recent(Guid player, int limit) => Runs(player) + "?limit=" + limit.ToString(CultureInfo.InvariantCulture);
    public static string Run(Guid player, Guid run) => $"/v1/players/{player}/runs/{run}";
    public static string Tickets(Guid player) => $"/v1/players/{player}/tickets";
    public static string Top(int count) => BoardRoute + "?top=" + count.ToString(CultureInfo.InvariantCulture);
    public static string Around(Guid player, int span) => $"/v1/leaderboard/around/{player}?span={span.ToString(CultureInfo.InvariantCulture)}";

    public const string Bearer = "Bearer ";

    /// <summary>The Authorization header's value for a player.</summary>
    public static string Credentials(Guid player, string secret) => $"{Bearer}{player}:{secret}";

    public static string StatusName(RunStatus status) => status switch
    {
        RunStatus.Queued => "queued",
        RunStatus.Verified => "verified",
        _ => "rejected",
    };

    /// <summary>
    /// A ticket's text: "{player:N}.{seed}.{issued, Unix seconds}.{signature, base64url}", so a client can tell whose
    /// it is without knowing how it is signed.
    /// </summary>
    public static string TicketText(Guid player, int seed, long issuedUnixSeconds, string signature) =>
        string.Join('.', player.ToString("N"), seed.ToString(CultureInfo.InvariantCulture), issuedUnixSeconds.ToString(CultureInfo.InvariantCulture), signature);

    /// <summary>The parts of a ticket's text; null when it is not one.</summary>
    public static (Guid player, int seed, long issued, string signature)? ReadTicket(string? ticket)
    {
        if (ticket == null || ticket.Length > 200) return null;
        var parts = ticket.Split('.');
        if (parts.Length != 4 || !Guid.TryParseExact(parts[0], "N", out var player) || parts[0] != player.ToString("N")
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            || parts[1] != seed.ToString(CultureInfo.InvariantCulture)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long issued) || !IsBase64Url(parts[3]))
            return null;
        return (player, seed, issued, parts[3]);
    }

    static bool IsBase64Url(string text) => text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(RegisteredPlayer))]
[JsonSerializable(typeof(NameChange))]
[JsonSerializable(typeof(RunPost))]
[JsonSerializable(typeof(RunState))]
[JsonSerializable(typeof(IEnumerable<RunState>))]
[JsonSerializable(typeof(List<RunState>))]
[JsonSerializable(typeof(RunTicket))]
[JsonSerializable(typeof(IReadOnlyList<BoardEntry>))]
[JsonSerializable(typeof(List<BoardEntry>))]
public sealed partial class ScoreWireJson : JsonSerializerContext;
