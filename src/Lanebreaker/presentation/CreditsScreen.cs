using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>One part of the game made by others, as the credits screen names it.</summary>
/// <param name="Packages">The NuGet packages it comes in (a name ending in "." stands for a family of them).</param>
public sealed record Credit(string Name, string Licence, string By, params string[] Packages);

/// <summary>
/// The credits, opened from the settings: the game's own licence and each library it is built on, with its
/// licence and its authors. The full texts travel with every build, in LICENSE and THIRD-PARTY-NOTICES.
/// </summary>
public sealed class CreditsScreen : Behaviour
{
    public const string GameLine = "Lanebreaker  ·  MIT licence  ·  © 2026–2027 The Lanebreaker developers";
    public const string NoticesLine = "The full licence texts are in LICENSE and THIRD-PARTY-NOTICES, beside the game.";

    /// <summary>What the builds bundle; a package the game takes on is added here (a test holds the list to the build's).</summary>
    public static readonly IReadOnlyList<Credit> Libraries =
    [
        new(".NET runtime", "MIT", "Microsoft and the .NET Foundation", "runtimepack."),
        new("raylib", "zlib", "Ramon Santamaria and contributors"),
        new("Raylib-cs", "zlib", "the Raylib-cs contributors", "Raylib-cs"),
        new("Aether.Physics2D", "Microsoft Public License", "Kastellanos Nikolaos", "Aether.Physics2D"),
        new("Microsoft.Data.Sqlite", "MIT", "Microsoft", "Microsoft.Data.Sqlite", "Microsoft.Data.Sqlite.Core"),
        new("SQLitePCLRaw", "Apache License 2.0", "SourceGear (Eric Sink)", "SQLitePCLRaw."),
        new("SQLite", "public domain", "D. Richard Hipp and the SQLite developers"),
    ];

    public SceneObject? screen;
    public UiManager? ui;

    public bool Showing => screen is { ActiveInHierarchy: true };

    /// <summary>Opens in place of the settings.</summary>
    public void Open()
    {
        ui?.settingsMenu?.SetActive(false);
        screen?.SetActive(true);
    }

    /// <summary>Back to the settings.</summary>
    public void Close()
    {
        screen?.SetActive(false);
        ui?.GoToSettings();
    }
}
