using System.Runtime.InteropServices;
using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// Streams the game's mixer to the sound device through one raylib audio stream (44100 Hz, 32-bit float,
/// stereo), fed by a thread of its own: a slow frame (a loaded machine, a collection, a scenery switch) no longer
/// leaves the device without samples. The game thread only names the mixer to be heard (<see cref="Follow"/>).
/// raylib's own sound objects are never used: without a device they take the process down.
/// </summary>
sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = AudioMixer.SampleRate;
    public const int Channels = AudioMixer.Channels;
    /// <summary>Frames per half of the stream's double buffer (~46 ms): the feeder may be that late before a gap.</summary>
    const int FramesPerBuffer = 2048;
    /// <summary>Frames mixed under one hold of the mixer's lock, so the game thread never waits long for it.</summary>
    const int FramesPerChunk = 256;
    /// <summary>How often the feeder looks for a played half; a few ms against a half's 46.</summary>
    const int PollMilliseconds = 3;
    /// <summary>
    /// The sound server's own buffer for the device, ms. raylib leaves PulseAudio's at about 30 ms, which a loaded
    /// machine's scheduler overruns (gaps of 6 ms); 40 stays under one half of the stream, which raylib needs.
    /// </summary>
    const string PulseLatencyMilliseconds = "40";

    readonly float[] _buffer = new float[FramesPerBuffer * Channels];
    AudioStream _stream;
    bool _device, _open;
    Thread? _feeder;
    volatile bool _stopping;
    /// <summary>The mixer the device hears: written by the game thread, read by the feeder.</summary>
    volatile AudioMixer? _mixer;

    public bool IsOpen => _open;

    /// <summary>Halves of the stream the feeder has filled, for checks.</summary>
    public long BuffersFed => Interlocked.Read(ref _buffersFed);
    long _buffersFed;
    /// <summary>Refills that found both halves played: the device had run dry (a gap), said in the log at the end.</summary>
    long _lateRefills;
    /// <summary>Where in the sound the first of them fell, seconds since the stream began: lines a recording's gaps up with them.</summary>
    readonly double[] _dryAt = new double[16];
    /// <summary>The feeder's longest time between two looks, ms: what a loaded machine or a collection held it up.</summary>
    double _longestWaitMs;
    EngineLog? _log;

    public static AudioOutput Open(AudioMixer mixer, EngineLog log)
    {
        var output = new AudioOutput();
        AskForPulseLatency();
        Raylib.InitAudioDevice();
        output._device = Raylib.IsAudioDeviceReady();
        if (!output._device)
        {
            log.Write("Audio: no sound device, running silently");
            return output;
        }
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        output._stream = Raylib.LoadAudioStream(SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            log.Write("Audio: the sound device gave no stream, running silently");
            return output;
        }
        output._open = true;
        output._log = log;
        // From now on the device's pace, not the frame time, moves the players.
        mixer.AttachOutput();
        output._mixer = mixer;
        // Both halves start full, then the device plays and the feeder refills.
        output.Feed();
        output._lateRefills = 0;
        Raylib.PlayAudioStream(output._stream);
        output._feeder = new Thread(output.FeedLoop) { IsBackground = true, Name = "Audio feed", Priority = ThreadPriority.AboveNormal };
        output._feeder.Start();
        log.Write($"Audio: streaming {SampleRate} Hz stereo");
        return output;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    // libpulse reads its latency from the process's native environment; a player's own setting wins.
    static void AskForPulseLatency()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") != null) return;
        try { SetNativeEnvironment("PULSE_LATENCY_MSEC", PulseLatencyMilliseconds, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// The game thread names the scene whose mixer is heard (the game's, or a watched replay's). A mixer the
    /// device leaves goes back to frame time, so its sounds keep moving unheard.
    /// </summary>
    public void Follow(AudioMixer mixer)
    {
        if (!_open || ReferenceEquals(mixer, _mixer)) return;
        mixer.AttachOutput();
        var left = _mixer;
        _mixer = mixer;
        left?.DetachOutput();
    }

    void FeedLoop()
    {
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            _longestWaitMs = Math.Max(_longestWaitMs, System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            Feed();
            Thread.Sleep(PollMilliseconds);
        }
    }

    // Refills every half of the stream the device has finished playing (raylib's stream calls lock the device).
    void Feed()
    {
        for (int guard = 0; guard < 2 && !_stopping && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            // The second half played as well: the device has been playing silence.
            if (guard == 1)
            {
                if (_lateRefills < _dryAt.Length) _dryAt[_lateRefills] = (double)BuffersFed * FramesPerBuffer / SampleRate;
                _lateRefills++;
            }
            var mixer = _mixer;
            if (mixer == null) Array.Clear(_buffer);
            else
                for (int at = 0; at < FramesPerBuffer; at += FramesPerChunk)
                    mixer.Mix(_buffer.AsSpan(at * Channels, FramesPerChunk * Channels));
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, FramesPerBuffer);
            Interlocked.Increment(ref _buffersFed);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _feeder?.Join();
        if (_feeder != null)
        {
            string at = _lateRefills == 0 ? "" : $" (at {string.Join(", ", _dryAt.Take((int)Math.Min(_lateRefills, _dryAt.Length)).Select(s => s.ToString("0.0")))} s of sound)";
            _log?.Write($"Audio: {BuffersFed} halves fed, {_lateRefills} after the device ran dry{at}; the feeder's longest wait {_longestWaitMs:0} ms");
        }
        _feeder = null;
        _mixer?.DetachOutput();
        _mixer = null;
        if (_open) Raylib.UnloadAudioStream(_stream);
        if (_device) Raylib.CloseAudioDevice();
        _open = _device = false;
    }
}
