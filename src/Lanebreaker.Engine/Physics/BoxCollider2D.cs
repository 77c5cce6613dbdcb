/*
 * Adds to the collider base a settable size, initially one by one.
 */
using System.Numerics;

namespace Lanebreaker.Engine;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
}
