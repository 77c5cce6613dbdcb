namespace Lanebreaker.Combat;

/// <summary>
/// The enemy kinds; ALL stands for every kind in missions. Saved missions store the numbers: a new kind takes the
/// next free one, and its row in <see cref="EnemyKindTable"/> says everything else about it.
/// </summary>
public enum EnemyType
{
    COMMON = 0,
    BLOCKER = 1,
    JUMPER = 2,
    CLONER = 3,
    BOSS = 4,
    ALL = 5,
}
