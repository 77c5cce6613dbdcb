using System.Reflection;

namespace Lanebreaker;

/// <summary>
/// Which build of the game this is. The version is set once in the build; the build id adds the commit it was built
/// from, so a replay or a posted score names the exact game logic that produced it.
/// </summary>
public static class GameBuild
{
    /// <summary>The version players see, e.g. "0.1.0".</summary>
    public static string Version { get; }
    /// <summary>The first 12 characters of the commit the build was made from, or "" when it was built outside git.</summary>
    public static string Commit { get; }
    /// <summary>"0.1.0+57b1b16e3ef5", or the version alone when the commit is unknown.</summary>
    public static string Id { get; }

    static GameBuild()
    {
        var informational = typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        (Version, Commit, Id) = Parse(informational);
    }

    /// <summary>Splits an informational version ("0.1.0+full-sha") into the version, the short commit and the build id.</summary>
    internal static (string Version, string Commit, string Id) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", "", "0.0.0");
        int plus = informational.IndexOf('+');
        string version = (plus < 0 ? informational : informational[..plus]).Trim();
        string commit = plus < 0 ? "" : informational[(plus + 1)..].Trim();
        if (commit.Length > 12) commit = commit[..12];
        if (version.Length == 0) version = "0.0.0";
        return (version, commit, commit.Length == 0 ? version : $"{version}+{commit}");
    }
}
