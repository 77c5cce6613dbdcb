/*
 * Builds three fixed colour schemes from hex strings during static initialisation and gathers them
 * in one array. The properties are init-only, but the arrays they hold can still be written to,
 * and a changed element shows wherever that instance is used.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Art;

public enum SkylineKind { City, Mountains, Harbor }

/// <summary>The palette and shapes of one scenery.</summary>
public sealed record SceneryStyle(
    string Name,
    SkylineKind Kind,
    Rgba[] Sky,
    Rgba Far,
    Rgba Mid,
    Rgba Near,
    Rgba[] Windows,
    Rgba[] Neon,
    Rgba Ground,
    Rgba GroundLine,
    Rgba[] Moons,
    bool Stormy = false)
{
    static Rgba H(string hex) => Rgba.FromHex(hex);

    public static readonly SceneryStyle NeonCity = new(
        "NeonCity", SkylineKind.City,
        Sky: new[] { H("#05010f"), H("#1a0638"), H("#4a0d5e"), H("#ff2a6d") },
        Far: H("#1b0b3a"), Mid: H("#10062a"), Near: H("#07031a"),
        Windows: new[] { H("#05d9e8"), H("#ff2a6d"), H("#f9c80e") },
        Neon: new[] { H("#ff2a6d"), H("#05d9e8"), H("#b967ff") },
        Ground: H("#0c0520"), GroundLine: H("#05d9e8"),
        Moons: new[] { H("#ffd6f0"), H("#9ff6ff") });

    /// <summary>
    /// Windows has two colours here and three in the other two styles, so index it by its own
    /// length, not by a fixed count.
    /// </summary>
    public static readonly SceneryStyle SunsetDrive = new(
        "SunsetDrive", SkylineKind.Mountains,
        Sky: new[] { H("#0d0221"), H("#3b0a57"), H("#a0205d"), H("#ff8c2a") },
        Far: H("#4a1356"), Mid: H("#2a0a3d"), Near: H("#160524"),
        Windows: new[] { H("#ff00a0"), H("#ffb300") },
        Neon: new[] { H("#ff00a0"), H("#ffb300"), H("#8a2be2") },
        Ground: H("#12031f"), GroundLine: H("#ff00a0"),
        Moons: new[] { H("#ffb347"), H("#ff5f9e") });

    public static readonly SceneryStyle StormHarbor = new(
        "StormHarbor", SkylineKind.Harbor,
        Sky: new[] { H("#01040a"), H("#061a2e"), H("#0f3550"), H("#2b7a8c") },
        Far: H("#0b2233"), Mid: H("#061522"), Near: H("#020a12"),
        Windows: new[] { H("#00ffc8"), H("#3fa7ff"), H("#fff3b0") },
        Neon: new[] { H("#00ffc8"), H("#3fa7ff"), H("#c6f7ff") },
        Ground: H("#03111b"), GroundLine: H("#00ffc8"),
        Moons: new[] { H("#d8f3ff"), H("#a8c8ff") },
        Stormy: true);

    /// <summary>
    /// Must stay below the three styles: static fields initialise in textual order, so an array
    /// placed above them would be filled with nulls.
    /// </summary>
    public static readonly SceneryStyle[] All = { NeonCity, SunsetDrive, StormHarbor };
}
