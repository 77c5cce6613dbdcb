namespace Lanebreaker.Input;

/// <summary>The three requests a player can make of the fighter.</summary>
public enum PlayerInputs
{
    UP = 0,
    DOWN = 1,
    ATTACK = 2,
}
