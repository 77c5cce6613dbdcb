namespace Lanebreaker.Engine;

/// <summary>The frame's input snapshot, filled by the host.</summary>
public sealed class InputState
{
    internal void BeginFrame(GameTime time) { _ = time; }
}
