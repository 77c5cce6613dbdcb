using System.Diagnostics;
using System.Runtime.InteropServices;
using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// Streams the game's mixer to the sound device (44100 Hz, 32-bit float, stereo), fed by a thread of its own: a
/// slow frame (a loaded machine, a collection, a scenery switch) never leaves the device without samples. The game
/// thread only names the mixer to be heard (<see cref="Follow"/>).
/// With a PulseAudio server (or PipeWire's), the feeder writes to the server itself and keeps
/// <see cref="QueuedMilliseconds"/> queued there: the feeder may be held up almost that long before a gap, and the
/// sound is heard that long after it is mixed. Elsewhere one raylib audio stream is fed half a buffer at a time
/// (a hold-up of ~46 ms is a gap there, behind the sound server's own buffer of 40 ms).
/// raylib's own sound objects are never used: without a device they take the process down.
/// </summary>
sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = AudioMixer.SampleRate;
    public const int Channels = AudioMixer.Channels;
    /// <summary>
    /// What the feeder keeps queued at the sound server, ms: loaded machines held the feeder up 55–71 ms, and it is
    /// about what the stream's double buffer and the server's buffer delayed the sound before.
    /// </summary>
    public const int QueuedMilliseconds = 100;
    /// <summary>Frames the feeder mixes and hands over at a time: a player's change is heard at most this much later than the queue.</summary>
    const int FramesPerWrite = 512;
    /// <summary>Frames per half of the raylib stream's double buffer (~46 ms): that feeder may be that late before a gap.</summary>
    const int FramesPerBuffer = 2048;
    /// <summary>Frames mixed under one hold of the mixer's lock, so the game thread never waits long for it.</summary>
    const int FramesPerChunk = 256;
    /// <summary>How often the raylib feeder looks for a played half; a few ms against a half's 46.</summary>
    const int PollMilliseconds = 3;
    /// <summary>
    /// The sound server's own buffer for raylib's device, ms. raylib leaves PulseAudio's at about 30 ms, which a
    /// loaded machine's scheduler overruns (gaps of 6 ms); 40 stays under one half of the stream, which raylib needs.
    /// </summary>
    const string PulseLatencyMilliseconds = "40";

    readonly float[] _buffer = new float[FramesPerBuffer * Channels];
    AudioStream _stream;
    IntPtr _pulse;
    bool _device, _open;
    Thread? _feeder;
    volatile bool _stopping;
    /// <summary>The mixer the device hears: written by the game thread, read by the feeder.</summary>
    volatile AudioMixer? _mixer;

    public bool IsOpen => _open;

    /// <summary>Pieces the feeder has handed to the device (writes to the server, or halves of the stream), for checks.</summary>
    public long BuffersFed => Interlocked.Read(ref _buffersFed);
    long _buffersFed;
    long _framesFed;
    /// <summary>Hand-overs that came after the device had run dry (a gap), said in the log at the end.</summary>
    long _lateRefills;
    /// <summary>Where in the sound the first of them fell, seconds since the stream began: lines a recording's gaps up with them.</summary>
    readonly double[] _dryAt = new double[16];
    /// <summary>The feeder's longest time away from the device, ms: what a loaded machine or a collection held it up.</summary>
    double _longestWaitMs;
    readonly MixSilences _silences = new(SampleRate, Channels);
    EngineLog? _log;

    public static AudioOutput Open(AudioMixer mixer, EngineLog log)
    {
        var output = new AudioOutput { _log = log };
        if (output.OpenPulse(log))
        {
            output.Start(mixer, output.PulseLoop);
            log.Write($"Audio: streaming {SampleRate} Hz stereo to the sound server, {QueuedMilliseconds} ms queued");
            return output;
        }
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
        // Both halves start full, then the device plays and the feeder refills.
        output._mixer = mixer;
        mixer.AttachOutput();
        output.FeedStream();
        output._lateRefills = 0;
        Raylib.PlayAudioStream(output._stream);
        output.Start(mixer, output.StreamLoop);
        log.Write($"Audio: streaming {SampleRate} Hz stereo");
        return output;
    }

    void Start(AudioMixer mixer, ThreadStart loop)
    {
        _open = true;
        // From now on the device's pace, not the frame time, moves the players.
        mixer.AttachOutput();
        _mixer = mixer;
        _feeder = new Thread(loop) { IsBackground = true, Name = "Audio feed", Priority = ThreadPriority.AboveNormal };
        _feeder.Start();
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

    void MixInto(Span<float> buffer)
    {
        var mixer = _mixer;
        if (mixer == null) { buffer.Clear(); return; }
        for (int at = 0; at < buffer.Length; at += FramesPerChunk * Channels)
            mixer.Mix(buffer.Slice(at, Math.Min(FramesPerChunk * Channels, buffer.Length - at)));
        _silences.Watch(buffer);
    }

    void NoteDry()
    {
        if (_lateRefills < _dryAt.Length) _dryAt[_lateRefills] = (double)_framesFed / SampleRate;
        _lateRefills++;
    }

    // ---- the sound server, through libpulse-simple ----

    [StructLayout(LayoutKind.Sequential)]
    struct PulseSampleFormat
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct PulseBufferAttr
    {
        public uint MaxLength, TargetLength, PreBuffer, MinRequest, FragmentSize;
    }

    const string PulseSimple = "libpulse-simple.so.0";
    const int PulseFloat32LittleEndian = 5, PulsePlayback = 1;
    const uint PulseDefault = uint.MaxValue;

    [DllImport(PulseSimple, EntryPoint = "pa_simple_new")]
    static extern IntPtr PulseNew(string? server, string name, int direction, string? device, string streamName,
        ref PulseSampleFormat format, IntPtr channelMap, ref PulseBufferAttr attributes, out int error);

    [DllImport(PulseSimple, EntryPoint = "pa_simple_write")]
    static extern int PulseWrite(IntPtr stream, float* data, nuint bytes, out int error);

    [DllImport(PulseSimple, EntryPoint = "pa_simple_free")]
    static extern void PulseFree(IntPtr stream);

    /// <summary>A playback stream on the sound server, or false (no library, no server) and raylib's device is tried.</summary>
    bool OpenPulse(EngineLog log)
    {
        if (!OperatingSystem.IsLinux()) return false;
        uint bytesPerFrame = Channels * sizeof(float);
        var format = new PulseSampleFormat { Format = PulseFloat32LittleEndian, Rate = SampleRate, Channels = Channels };
        var attributes = new PulseBufferAttr
        {
            MaxLength = PulseDefault,
            TargetLength = (uint)(SampleRate * QueuedMilliseconds / 1000) * bytesPerFrame,
            // Play as soon as one piece is there, at the start and after a gap: waiting for a full queue would
            // lengthen a gap by the whole queue.
            PreBuffer = FramesPerWrite * bytesPerFrame,
            MinRequest = PulseDefault,
            FragmentSize = PulseDefault,
        };
        try
        {
            _pulse = PulseNew(null, "Lanebreaker", PulsePlayback, null, "Game", ref format, IntPtr.Zero, ref attributes, out int error);
            if (_pulse == IntPtr.Zero) log.Diagnostic($"Audio: no sound server (error {error}); trying the device");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Diagnostic("Audio: no libpulse-simple; trying the device");
        }
        return _pulse != IntPtr.Zero;
    }

    // Mixes a piece and writes it; the write waits while the server's queue is full, which paces the loop.
    void PulseLoop()
    {
        var piece = new float[FramesPerWrite * Channels];
        double queueMs = QueuedMilliseconds - FramesPerWrite * 1000.0 / SampleRate;
        long back = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            MixInto(piece);
            long now = Stopwatch.GetTimestamp();
            // Time away from the server since the last write came back, when the queue was full: longer than the
            // queue, and the server has been playing silence.
            double away = Stopwatch.GetElapsedTime(back, now).TotalMilliseconds;
            if (away > _longestWaitMs) _longestWaitMs = away;
            if (away > queueMs && _buffersFed > 0) NoteDry();
            int result;
            fixed (float* p = piece) result = PulseWrite(_pulse, p, (nuint)(piece.Length * sizeof(float)), out _);
            back = Stopwatch.GetTimestamp();
            if (result < 0)
            {
                // The server went away: the rest of the session runs silently, its sounds moving on frame time.
                _log?.Diagnostic("Audio: the sound server stopped taking samples");
                _mixer?.DetachOutput();
                return;
            }
            _framesFed += FramesPerWrite;
            Interlocked.Increment(ref _buffersFed);
        }
    }

    // ---- raylib's device ----

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    // libpulse reads its latency from the process's native environment; a player's own setting wins.
    static void AskForPulseLatency()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") != null) return;
        try { SetNativeEnvironment("PULSE_LATENCY_MSEC", PulseLatencyMilliseconds, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    void StreamLoop()
    {
        long last = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            long now = Stopwatch.GetTimestamp();
            _longestWaitMs = Math.Max(_longestWaitMs, Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            FeedStream();
            Thread.Sleep(PollMilliseconds);
        }
    }

    // Refills every half of the stream the device has finished playing (raylib's stream calls lock the device).
    void FeedStream()
    {
        for (int guard = 0; guard < 2 && !_stopping && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            // The second half played as well: the device has been playing silence.
            if (guard == 1) NoteDry();
            MixInto(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, FramesPerBuffer);
            _framesFed += FramesPerBuffer;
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
            _log?.Write($"Audio: {BuffersFed} pieces fed ({_framesFed / (double)SampleRate:0} s), {_lateRefills} after the device ran dry{at}; the feeder's longest wait {_longestWaitMs:0} ms");
            _log?.Write($"Audio: the mix itself fell silent {_silences.Count} times{(_silences.Count == 0 ? "" : " (" + _silences.Describe() + ")")}");
        }
        _feeder = null;
        _mixer?.DetachOutput();
        _mixer = null;
        if (_pulse != IntPtr.Zero) PulseFree(_pulse);
        _pulse = IntPtr.Zero;
        if (_open && _device) Raylib.UnloadAudioStream(_stream);
        if (_device) Raylib.CloseAudioDevice();
        _open = _device = false;
    }
}
