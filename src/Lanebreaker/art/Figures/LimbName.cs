namespace Lanebreaker.Art;

/// <summary>The eleven limbs of every skeletal figure; the ragdoll finds the same limbs by these names.</summary>
public enum LimbName
{
    Head = 0,
    UpperTorso = 1,
    LowerTorso = 2,
    UpperRightArm = 3,
    LowerRightArm = 4,
    UpperLeftArm = 5,
    LowerLeftArm = 6,
    UpperRightLeg = 7,
    LowerRightLeg = 8,
    UpperLeftLeg = 9,
    LowerLeftLeg = 10,
}
