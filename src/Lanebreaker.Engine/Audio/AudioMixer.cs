namespace Lanebreaker.Engine;

/// <summary>
/// Mixes every playing audio player of the scene into one interleaved stereo stream at 44.1 kHz.
///
/// Play positions advance only while samples are mixed, so a position is always "what has been heard".
/// With a sound device the host calls <see cref="AttachOutput"/> and then <see cref="Mix"/> from its own audio
/// thread whenever the device wants more; positions then follow the device, never the frame time. Mixing and
/// every change a player makes to what it plays hold one small lock (<see cref="Gate"/>), taken for one short
/// chunk at a time, so the game thread waits at most a fraction of a millisecond. Without one (headless, tests, no device) the per-frame
/// update mixes the frame's length of samples into a scratch buffer and drops them, so loops, clip ends and
/// <see cref="AudioPlayer.IsPlaying"/> behave the same with or without a device, and never twice.
/// The sum is soft-limited: it never leaves -1..1.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    // Quiet sums pass untouched; above the knee, peaks are bent smoothly (same slope at the knee) towards 1
    // and never reach it: knee + (1 - knee) * d / (1 + d), d being the excess in units of the headroom.
    const float LimiterKnee = 0.8f;
    const int ScratchFrames = 4096;
    const float MaxHeadlessStep = 10f;

    readonly List<AudioPlayer> _players = new();
    readonly Lock _gate = new();
    readonly float[] _scratch = new float[ScratchFrames * Channels];
    double _pendingFrames;
    float _masterVolume = 1f;

    /// <summary>Scales the whole mix, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True while a host streams the mix to a device; the frame update then leaves positions alone.</summary>
    public bool OutputAttached { get; private set; }

    /// <summary>Frames (samples per channel) mixed since the scene began, by either path.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The largest absolute sample of the last mix before limiting, for meters and checks.</summary>
    public float LastPeakBeforeLimit { get; private set; }

    /// <summary>Held while mixing and while a player changes its clip, position or voices.</summary>
    internal Lock Gate => _gate;

    /// <summary>The players currently enabled in the scene (changed on the game thread only).</summary>
    public IReadOnlyList<AudioPlayer> Players => _players;

    /// <summary>The host has opened a stream and will pull samples through <see cref="Mix"/>.</summary>
    public void AttachOutput()
    {
        OutputAttached = true;
        _pendingFrames = 0;
    }

    /// <summary>The stream is gone; frame time drives the positions again.</summary>
    public void DetachOutput() => OutputAttached = false;

    /// <summary>
    /// Fills the buffer with the next interleaved stereo frames of every playing player and voice, advancing
    /// their positions. Any thread (the device's feeder, or the game's frame); allocates nothing.
    /// </summary>
    public void Mix(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / Channels;
        interleavedStereo.Clear();
        if (frames == 0) return;
        var buffer = interleavedStereo[..(frames * Channels)];
        lock (_gate)
        {
            for (int i = 0; i < _players.Count; i++) _players[i].MixInto(buffer, frames);
            FramesMixed += frames;
        }
        Limit(buffer);
    }

    void Limit(Span<float> buffer)
    {
        float master = _masterVolume;
        float peak = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = buffer[i] * master;
            float a = MathF.Abs(v);
            if (a > peak) peak = a;
            if (a > LimiterKnee)
            {
                float d = (a - LimiterKnee) / (1f - LimiterKnee);
                v = MathF.CopySign(LimiterKnee + (1f - LimiterKnee) * d / (1f + d), v);
            }
            else if (float.IsNaN(v))
                v = 0f; // a broken clip must not poison the device stream
            buffer[i] = v;
        }
        LastPeakBeforeLimit = peak;
    }

    /// <summary>Called once a frame by the scene: advances the players by the frame's real time when no host pulls samples.</summary>
    internal void Update(float unscaledDelta)
    {
        if (OutputAttached || !(unscaledDelta > 0f)) return;
        _pendingFrames += Math.Min(unscaledDelta, MaxHeadlessStep) * (double)SampleRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        while (frames > 0)
        {
            int chunk = Math.Min(frames, ScratchFrames);
            Mix(_scratch.AsSpan(0, chunk * Channels));
            frames -= chunk;
        }
    }

    internal void Register(AudioPlayer player)
    {
        lock (_gate)
            if (!_players.Contains(player)) _players.Add(player);
    }

    internal void Unregister(AudioPlayer player)
    {
        lock (_gate) _players.Remove(player);
    }
}
