namespace Lanebreaker.Combat;

/// <summary>How the fighter's last run ended.</summary>
public enum DeathCauseKind { None, Enemy, Fall, GaveUp }

/// <summary>What ended a run: an enemy of a kind, a fall, or the player leaving it.</summary>
public readonly record struct DeathCause(DeathCauseKind Kind, EnemyType Enemy = EnemyType.COMMON)
{
    public static DeathCause By(EnemyType enemy) => new(DeathCauseKind.Enemy, enemy);
    public static readonly DeathCause Fall = new(DeathCauseKind.Fall);
    public static readonly DeathCause GaveUp = new(DeathCauseKind.GaveUp);

    /// <summary>The short line the end screen shows.</summary>
    public string Line => Kind switch
    {
        DeathCauseKind.Fall => "FELL INTO A HOLE",
        DeathCauseKind.GaveUp => "YOU LEFT THE RUN",
        DeathCauseKind.Enemy => EnemyKindTable.Of(Enemy).DeathLine,
        _ => "",
    };
}
