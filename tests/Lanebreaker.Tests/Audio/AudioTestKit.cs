using Lanebreaker.Audio;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Audio;

/// <summary>Small clips whose level tells them apart in the mix, and a mixer tap on one player.</summary>
static class AudioTestKit
{
    /// <summary>A mono clip holding one value; mixed alone, every output sample is that value.</summary>
    public static AudioClip Level(string name, float value, float seconds = 0.3f)
    {
        var s = new float[(int)(seconds * AudioMixer.SampleRate)];
        Array.Fill(s, value);
        return AudioClip.FromMono(name, s);
    }

    public static AudioManager Manager => AudioManager.instance ?? throw new InvalidOperationException("no audio manager in the scene");
    public static AudioPlayer Music => Manager.themePlayer!;

    /// <summary>Mixes a stretch of the scene's sound with every other player muted; returns the left channel.</summary>
    public static float[] MixOnly(Engine.Scene scene, AudioPlayer player, int frames = 64)
    {
        var players = scene.Audio.Players.ToArray();
        var mutes = players.Select(p => p.Mute).ToArray();
        foreach (var p in players) p.Mute = p != player || p.Mute;
        var buffer = new float[frames * 2];
        scene.Audio.Mix(buffer);
        for (int i = 0; i < players.Length; i++) players[i].Mute = mutes[i];
        return buffer.Where((_, i) => i % 2 == 0).ToArray();
    }

    public static float Rms(float[] samples) => samples.Length == 0 ? 0f : MathF.Sqrt(samples.Sum(s => s * s) / samples.Length);
}
