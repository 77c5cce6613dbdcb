using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lanebreaker.Engine;

/// <summary>
/// The one place that converts between engine world units and the physics library's meters.
/// One world unit is one meter: the game's figures are a couple of units tall, which sits well inside the
/// range the solver is tuned for. Everything that crosses into the library goes through these helpers.
/// </summary>
internal static class PhysicsUnits
{
    public const float MetersPerUnit = 1f;
    const float DegreesToRadians = MathF.PI / 180f;

    public static AVector2 ToMeters(Vector2 v) => new(v.X * MetersPerUnit, v.Y * MetersPerUnit);
    public static Vector2 ToUnits(AVector2 v) => new(v.X / MetersPerUnit, v.Y / MetersPerUnit);
    public static float ToMeters(float length) => length * MetersPerUnit;
    public static float ToUnits(float length) => length / MetersPerUnit;

    /// <summary>Torque and angular impulse carry one length factor.</summary>
    public static float TorqueToMeters(float torque) => torque * MetersPerUnit * MetersPerUnit;
    public static float InertiaToUnits(float inertia) => inertia / (MetersPerUnit * MetersPerUnit);

    public static float ToRadians(float degrees) => degrees * DegreesToRadians;
    public static float ToDegrees(float radians) => radians / DegreesToRadians;
}
