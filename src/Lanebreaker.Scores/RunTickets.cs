using System.Security.Cryptography;
using System.Text;

namespace Lanebreaker.Scores;

/// <summary>
/// The seeds the server issues for runs, so a run is bound to its player: a ticket is a random seed, the player it is
/// for and when it was issued, signed with the server's key (HMAC-SHA256). Nothing is stored when one is issued; a
/// posted run's ticket is kept with the run, and a unique index makes each ticket good for one run only. Instances
/// sharing a store must share the key. Tickets do not expire: a run that waited long in a game's outbox still posts.
/// </summary>
public sealed class RunTickets
{
    /// <summary>Bytes of a key (a key file holds at least these, or their base64).</summary>
    public const int KeyBytes = 32;
    readonly byte[] _key;

    public RunTickets(byte[] key)
    {
        if (key.Length < KeyBytes) throw new ArgumentException($"a ticket key is at least {KeyBytes} bytes");
        _key = key;
    }

    public RunTicket Issue(Guid player, DateTimeOffset now)
    {
        int seed = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        long issued = now.ToUnixTimeSeconds();
        return new RunTicket(ScoreWire.TicketText(player, seed, issued, Sign(player, seed, issued)), seed);
    }

    /// <summary>Why the ticket cannot go with this player's run of this seed; null when it can.</summary>
    public string? Refusal(string ticket, Guid player, int runSeed)
    {
        if (ScoreWire.ReadTicket(ticket) is not { } t) return "the ticket cannot be read";
        // Signed first: a ticket the server did not issue says nothing about whose it is.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(t.player, t.seed, t.issued)), Encoding.ASCII.GetBytes(t.signature)))
            return "the ticket was not issued by this server";
        if (t.player != player) return "the ticket was issued to another player";
        if (t.seed != runSeed) return $"the run was played with seed {runSeed}, its ticket's is {t.seed}";
        return null;
    }

    string Sign(Guid player, int seed, long issued)
    {
        var message = Encoding.ASCII.GetBytes(ScoreWire.TicketText(player, seed, issued, "x"));
        return Convert.ToBase64String(HMACSHA256.HashData(_key, message)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// The key from the settings: the file given, else the environment variable (base64), else a file in the data folder,
    /// made on first start and readable by its owner alone.
    /// </summary>
    public static byte[] LoadKey(ScoreServerOptions options)
    {
        if (options.TicketKeyFile == null && Environment.GetEnvironmentVariable(ScoreServerOptions.TicketKeyVariable) is { Length: > 0 } text)
            return Decode(text, ScoreServerOptions.TicketKeyVariable);
        string path = options.TicketKeyFile ?? Path.Combine(options.DataDir, "ticket.key");
        if (options.TicketKeyFile == null && !File.Exists(path))
        {
            Directory.CreateDirectory(options.DataDir);
            var fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes));
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var file = new FileStream(path, create);
                file.Write(Encoding.ASCII.GetBytes(fresh + "\n"));
            }
            catch (IOException) when (File.Exists(path)) { } // another instance made it first
        }
        return Decode(File.ReadAllText(path), path);
    }

    static byte[] Decode(string text, string from)
    {
        byte[] key;
        try { key = Convert.FromBase64String(text.Trim()); }
        catch (FormatException) { throw new ArgumentException($"the ticket key in {from} is not base64"); }
        if (key.Length < KeyBytes) throw new ArgumentException($"the ticket key in {from} is shorter than {KeyBytes} bytes");
        return key;
    }
}
