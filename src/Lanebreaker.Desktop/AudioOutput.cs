using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// Streams the game's mixer to the sound device through one raylib audio stream (44100 Hz, 32-bit float,
/// stereo). raylib's own sound objects are never used: without a device they take the process down.
/// </summary>
sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>Frames per half of the stream's double buffer (~46 ms), larger than the device's period.</summary>
    const int FramesPerBuffer = 2048;

    readonly float[] _buffer = new float[FramesPerBuffer * Channels];
    AudioStream _stream;
    bool _device, _open;

    public bool IsOpen => _open;

    public static AudioOutput Open(EngineLog log)
    {
        var output = new AudioOutput();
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
        Raylib.PlayAudioStream(output._stream);
        output._open = true;
        log.Write($"Audio: streaming {SampleRate} Hz stereo");
        return output;
    }

    /// <summary>Refills every half of the stream the device has finished playing.</summary>
    public void Pump(Scene scene)
    {
        if (!_open) return;
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            Fill(scene, _buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, FramesPerBuffer);
        }
    }

    /// <summary>The one place the game's sound enters the stream.</summary>
    static void Fill(Scene scene, Span<float> interleavedStereo)
    {
        _ = scene;
        // Silence until the mixer can render into a buffer.
        interleavedStereo.Clear();
    }

    public void Dispose()
    {
        if (_open) Raylib.UnloadAudioStream(_stream);
        if (_device) Raylib.CloseAudioDevice();
        _open = _device = false;
    }
}
