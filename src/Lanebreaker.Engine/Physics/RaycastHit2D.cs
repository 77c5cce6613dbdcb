using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>What a ray query hit: the collider, the world point and surface normal, and the distance along the ray.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance);
