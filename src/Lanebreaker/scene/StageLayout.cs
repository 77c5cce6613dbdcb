namespace Lanebreaker.SceneSetup;

/// <summary>Where things sit on the stage, in world units; the camera looks at (0, 0).</summary>
public static class StageLayout
{
    /// <summary>Half the view height.</summary>
    public const float CameraSize = 6f;
    public const float HorizonY = -1.1f;
    /// <summary>Feet height of each lane, lane 0 nearest and lowest.</summary>
    public static readonly float[] LaneY = { -4.55f, -3.0f, -1.75f };
    public const float LaneTileHeight = 1.4f;
    /// <summary>How far from the view's left edge the fighter stands.</summary>
    public const float FighterFromLeftEdge = 3.6f;
    /// <summary>Spawn points sit this far beyond the view's right edge.</summary>
    public const float SpawnBeyondRightEdge = 1.5f;

    public static float HalfViewWidth(int virtualWidth, int virtualHeight) => CameraSize * virtualWidth / virtualHeight;
}
