using Lanebreaker.Combat;

namespace Lanebreaker.Combat;

/// <summary>
/// The keyboard's and gamepad's lane request made while the fighter is still changing lane: the last one is kept
/// and carried out when the change ends, so Up, Up pressed quickly moves two lanes instead of one. Screen and touch
/// input do not use it: a touch during a change is dropped, as the fighter's lane change rule has it.
/// </summary>
public sealed class KeptLaneRequest
{
    int _direction;

    /// <summary>+1 for a kept Up, −1 for a kept Down, 0 when none is kept.</summary>
    public int Direction => _direction;

    /// <summary>Moves the fighter one lane now, or keeps the request (in place of any earlier one) while he changes lane.</summary>
    public void Request(PlayerControl fighter, int direction)
    {
        if (fighter.isChangingLanes)
        {
            _direction = Math.Sign(direction);
            return;
        }
        _direction = 0;
        Move(fighter, direction);
    }

    /// <summary>Once a frame: the kept request goes out as soon as the change has ended.</summary>
    public void CarryOut(PlayerControl fighter)
    {
        if (_direction == 0 || fighter.isChangingLanes || fighter.dead) return;
        int direction = _direction;
        _direction = 0;
        Move(fighter, direction);
    }

    /// <summary>Forgets the kept request (input stopped: pause, a menu, the end of a run, death).</summary>
    public void Clear() => _direction = 0;

    static void Move(PlayerControl fighter, int direction)
    {
        if (direction > 0) fighter.IncreaseLane();
        else if (direction < 0) fighter.DecreaseLane();
    }
}
