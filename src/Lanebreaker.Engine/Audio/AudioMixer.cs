namespace Lanebreaker.Engine;

/// <summary>Mixes every playing audio player into one buffer.</summary>
public sealed class AudioMixer
{
    internal void Update(float unscaledDelta) { _ = unscaledDelta; }
}
