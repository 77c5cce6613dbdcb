using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>Behind the fighter: whatever reaches it got past him, and the combo ends.</summary>
public sealed class ComboResetArea : Behaviour
{
    protected override void OnTriggerEnter(Collider2D other) => Scene.Game().ComboCounter?.ResetCombo(false);
}
