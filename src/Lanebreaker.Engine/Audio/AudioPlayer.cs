namespace Lanebreaker.Engine;

/// <summary>
/// Plays one clip (play, pause, stop, loop, seek) plus any number of overlapping one-shots, through the scene's
/// mixer. A muted player stays silent but keeps moving, so unmuting resumes where the sound would be.
/// It joins the mixer when enabled; disabling or destroying it stops every sound it plays.
/// The device's thread mixes it while the game changes it: whatever moves the clip, its position or its
/// one-shots holds the mixer's lock; levels, pan and flags are single values the mix reads as they stand.
/// A clip may have a <see cref="Next"/> one that the mix goes on to, sample for sample, the moment it ends.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    // Past this many overlapping one-shots the oldest is dropped; a burst of hits must not pile up without end.
    public const int MaxOneShots = 32;

    struct Voice
    {
        public AudioClip Clip;
        public double Position;
        public float Scale;
    }

    AudioClip? _clip;
    AudioClip? _next;
    float _volume = 1f;
    float _pitch = 1f;
    float _pan;
    double _position; // in frames of the clip, fractional when the pitch or sample rate resamples
    bool _playing;
    bool _paused;
    bool _resumeClip; // the clip was playing when the player was paused
    Voice[] _voices = new Voice[4];
    int _voiceCount;
    AudioMixer? _mixer;

    /// <summary>The clip <see cref="Play"/> plays. Another clip stops the current one and rewinds.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            lock (Gate)
            {
                _clip = value;
                _next = null;
                _playing = _resumeClip = false;
                _position = 0;
            }
        }
    }

    /// <summary>
    /// The clip the player goes on to, looping, in the very sample the playing clip ends (an intro's loop part),
    /// however late the next frame comes. It then becomes <see cref="Clip"/>. Dropped by another clip or a stop.
    /// </summary>
    public AudioClip? Next
    {
        get => _next;
        set { lock (Gate) _next = value; }
    }

    /// <summary>0..1, for the clip and the one-shots alike.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; 1 is as recorded. Resampled, so the tone moves with it. 0..4.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 4f);
    }

    /// <summary>-1 is left only, 0 both sides at full level, 1 right only.</summary>
    public float Pan
    {
        get => _pan;
        set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>The player's channel level (the settings' volume sliders), applied on top of <see cref="Volume"/> so fades keep working.</summary>
    public float Gain
    {
        get => _gain;
        set => _gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    float _gain = 1f;
    /// <summary>Starts the clip whenever the player is enabled.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>When false the sound runs at the game's time scale (held while it is 0).</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>True while the clip plays (not paused, not ended). One-shots do not count; see <see cref="IsSounding"/>.</summary>
    public bool IsPlaying => _playing;
    public bool IsPaused => _paused;
    /// <summary>True while the clip or any one-shot is under way.</summary>
    public bool IsSounding => _playing || (!_paused && _voiceCount > 0);
    public int OneShotCount => _voiceCount;

    /// <summary>Position in the clip in seconds. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(_position / _clip.SampleRate);
        set
        {
            if (_clip == null || float.IsNaN(value)) return;
            double frames = Math.Max(0.0, value) * _clip.SampleRate;
            // A looping clip wraps; any other clip past its end simply ends at the next mix.
            if (Loop && _clip.Frames > 0) frames %= _clip.Frames;
            lock (Gate) _position = Math.Min(frames, _clip.Frames);
        }
    }

    /// <summary>Position in the clip in samples per channel.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set { if (_clip != null) lock (Gate) _position = Math.Clamp(value, 0, _clip.Frames); }
    }

    /// <summary>Plays the clip: from the start, or from a position set while stopped. Playing again restarts it.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        lock (Gate)
        {
            if (_playing || _paused) _position = 0;
            _playing = true;
            _paused = false;
        }
    }

    /// <summary>Stops the clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        lock (Gate)
        {
            _playing = _paused = _resumeClip = false;
            _position = 0;
            _next = null;
            ClearVoices();
        }
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        lock (Gate)
        {
            if (_paused || (!_playing && _voiceCount == 0)) return;
            _resumeClip = _playing;
            _paused = true;
            _playing = false;
        }
    }

    public void UnPause()
    {
        lock (Gate)
        {
            if (!_paused) return;
            _paused = false;
            _playing = _resumeClip;
            _resumeClip = false;
        }
    }

    /// <summary>
    /// Moves the playing clip, its place and what follows it to <paramref name="to"/>, in one step of the mix so
    /// nothing is heard twice or skipped; this player is left stopped. One-shots stay here. Both players belong
    /// to one scene.
    /// </summary>
    public void HandOverTo(AudioPlayer to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (ReferenceEquals(to, this)) return;
        lock (Gate)
        {
            to._clip = _clip;
            to._next = _next;
            to._position = _position;
            to.Loop = Loop;
            to._playing = _playing && to.IsActiveAndEnabled;
            to._paused = to._resumeClip = false;
            _playing = _paused = _resumeClip = false;
            _position = 0;
            _next = null;
        }
    }

    /// <summary>Plays a clip once over whatever else this player plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Frames == 0 || !IsActiveAndEnabled) return;
        lock (Gate)
        {
            if (_voiceCount == MaxOneShots)
            {
                Array.Copy(_voices, 1, _voices, 0, _voiceCount - 1);
                _voiceCount--;
            }
            else if (_voiceCount == _voices.Length) Array.Resize(ref _voices, Math.Min(_voices.Length * 2, MaxOneShots));
            _voices[_voiceCount++] = new Voice { Clip = clip, Position = 0, Scale = Math.Max(0f, volumeScale) };
        }
    }

    // The scene's mixer's lock, whether or not this player is in its list yet.
    Lock Gate => Scene.Audio.Gate;

    void ClearVoices()
    {
        Array.Clear(_voices, 0, _voiceCount);
        _voiceCount = 0;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _mixer = Scene.Audio;
        _mixer.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Stop();
        _mixer?.Unregister(this);
        _mixer = null;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _mixer?.Unregister(this);
        _mixer = null;
    }

    /// <summary>A copy keeps the settings and the clip but plays nothing until told to.</summary>
    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _voices = new Voice[4];
        _voiceCount = 0;
        _playing = _paused = _resumeClip = false;
        _position = 0;
        _next = null;
        _mixer = null;
    }

    // ---- mixing ----

    /// <summary>Adds this player's sound to the buffer and advances it by <paramref name="frames"/> output frames. The mixer holds its lock.</summary>
    internal void MixInto(Span<float> buffer, int frames)
    {
        if (_paused || (!_playing && _voiceCount == 0)) return;
        double speed = _pitch;
        if (!IgnoreTimeScale) speed *= Scene.Time.TimeScale;
        if (speed <= 0) return;

        float level = _volume * _gain;
        bool audible = !Mute && level > 0f;
        float left = level * (_pan > 0f ? 1f - _pan : 1f);
        float right = level * (_pan < 0f ? 1f + _pan : 1f);

        if (_playing && _clip != null)
        {
            double step = speed * _clip.SampleRate / AudioMixer.SampleRate;
            if (!Render(buffer, frames, _clip, ref _position, step, Loop, left, right, audible, out int used))
            {
                _position = 0;
                if (_next == null) _playing = false;
                else
                {
                    // Straight on into the next clip, in the same buffer: no frame of silence between them.
                    _clip = _next;
                    _next = null;
                    Loop = true;
                    step = speed * _clip.SampleRate / AudioMixer.SampleRate;
                    Render(buffer[(used * AudioMixer.Channels)..], frames - used, _clip, ref _position, step, true, left, right, audible, out _);
                }
            }
        }

        for (int i = 0; i < _voiceCount; i++)
        {
            ref var v = ref _voices[i];
            double step = speed * v.Clip.SampleRate / AudioMixer.SampleRate;
            if (Render(buffer, frames, v.Clip, ref v.Position, step, false, left * v.Scale, right * v.Scale, audible, out _)) continue;
            // Ended: close the gap, keeping the order of the rest.
            Array.Copy(_voices, i + 1, _voices, i, _voiceCount - i - 1);
            _voices[--_voiceCount] = default;
            i--;
        }
    }

    /// <summary>
    /// Resamples a clip into the buffer (linear interpolation; exact samples at a step of 1). Returns false when a
    /// clip that does not loop has ended, <paramref name="used"/> being the frames it filled before its end. A
    /// silent voice only advances.
    /// </summary>
    static bool Render(Span<float> buffer, int frames, AudioClip clip, ref double position, double step, bool loop,
        float leftGain, float rightGain, bool audible, out int used)
    {
        int length = clip.Frames;
        used = 0;
        if (length == 0) return false;
        double pos = position;
        if (!audible)
        {
            double start = pos;
            pos += step * frames;
            if (pos >= length)
            {
                if (!loop)
                {
                    used = Math.Clamp((int)Math.Ceiling((length - start) / step), 0, frames);
                    return false;
                }
                pos %= length;
            }
            position = pos;
            used = frames;
            return true;
        }

        var samples = clip.Pcm;
        const float scale = AudioClip.ToFloat;
        bool stereo = clip.Channels == 2;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop) { position = pos; used = f; return false; }
                pos %= length;
            }
            int i = (int)pos;
            float frac = (float)(pos - i);
            int j = i + 1;
            if (j >= length) j = loop ? 0 : i;
            float l, r;
            if (stereo)
            {
                float l0 = samples[2 * i] * scale, l1 = samples[2 * j] * scale;
                float r0 = samples[2 * i + 1] * scale, r1 = samples[2 * j + 1] * scale;
                l = l0 + (l1 - l0) * frac;
                r = r0 + (r1 - r0) * frac;
            }
            else
            {
                float s0 = samples[i] * scale, s1 = samples[j] * scale;
                l = r = s0 + (s1 - s0) * frac;
            }
            buffer[2 * f] += l * leftGain;
            buffer[2 * f + 1] += r * rightGain;
            pos += step;
        }
        used = frames;
        if (pos >= length)
        {
            if (!loop) return false;
            pos %= length;
        }
        position = pos;
        return true;
    }
}
