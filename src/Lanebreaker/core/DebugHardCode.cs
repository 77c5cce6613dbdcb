using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>A small text panel showing a log any code can append to.</summary>
public sealed class DebugHardCode : Behaviour
{
    /// <summary>The running game's log (its context's).</summary>
    public static string debugText
    {
        get => GameContext.Current?.DebugText ?? "";
        set { if (GameContext.Current is { } game) game.DebugText = value; }
    }

    public Text? debugDisplay;

    // A new scene starts with an empty log.
    protected override void Awake() => Scene.Game().DebugText = "";

    public static void Append(string text) => debugText += text;

    public static void Clear() => debugText = "";

    protected override void Update()
    {
        if (debugDisplay != null && debugDisplay.IsActiveAndEnabled) debugDisplay.Value = Scene.Game().DebugText;
    }
}
