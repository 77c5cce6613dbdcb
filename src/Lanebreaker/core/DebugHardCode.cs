using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>A small text panel showing a log any code can append to.</summary>
public sealed class DebugHardCode : Behaviour
{
    public static string debugText = "";

    public Text? debugDisplay;

    // A new scene starts with an empty log.
    protected override void Awake() => debugText = "";

    public static void Append(string text) => debugText += text;

    public static void Clear() => debugText = "";

    protected override void Update()
    {
        if (debugDisplay != null && debugDisplay.IsActiveAndEnabled) debugDisplay.Value = debugText;
    }
}
