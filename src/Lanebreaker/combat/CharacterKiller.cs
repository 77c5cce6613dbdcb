using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>Below the stage, where pit falls end: any living character in it dies.</summary>
public sealed class CharacterKiller : Behaviour
{
    protected override void OnTriggerStay(Collider2D other)
    {
        var character = other.Object.GetBehaviour<Character>();
        if (character == null || character.dead) return;
        if (character is PlayerControl fighter)
        {
            fighter.NoteDeathCause(DeathCause.Fall);
            FighterLink.KillPlayer(fighter, null);
        }
        else if (character is Enemy enemy) enemy.Die();
    }
}
