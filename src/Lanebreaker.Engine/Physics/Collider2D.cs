namespace Lanebreaker.Engine;

/// <summary>The base of the 2D colliders.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
    public System.Numerics.Vector2 Offset { get; set; }
}
