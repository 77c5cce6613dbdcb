namespace Lanebreaker.Combat;

/// <summary>The enemy kinds; ALL stands for every kind in missions.</summary>
public enum EnemyType
{
    COMMON = 0,
    BLOCKER = 1,
    JUMPER = 2,
    CLONER = 3,
    BOSS = 4,
    ALL = 5,
}
