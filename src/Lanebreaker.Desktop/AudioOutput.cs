using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// Streams the game's mixer to the sound device through one raylib audio stream (44100 Hz, 32-bit float,
/// stereo). raylib's own sound objects are never used: without a device they take the process down.
/// </summary>
sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = AudioMixer.SampleRate;
    public const int Channels = AudioMixer.Channels;
    /// <summary>Frames per half of the stream's double buffer (~46 ms), larger than the device's period.</summary>
    const int FramesPerBuffer = 2048;

    readonly float[] _buffer = new float[FramesPerBuffer * Channels];
    AudioStream _stream;
    bool _device, _open;
    AudioMixer? _mixer;

    public bool IsOpen => _open;

    public static AudioOutput Open(AudioMixer mixer, EngineLog log)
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
        output._mixer = mixer;
        // From now on the device's pace, not the frame time, moves the players.
        mixer.AttachOutput();
        log.Write($"Audio: streaming {SampleRate} Hz stereo");
        return output;
    }

    /// <summary>Refills every half of the stream the device has finished playing.</summary>
    public void Pump(Scene scene)
    {
        if (!_open) return;
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            scene.Audio.Mix(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, FramesPerBuffer);
        }
    }

    public void Dispose()
    {
        _mixer?.DetachOutput();
        if (_open) Raylib.UnloadAudioStream(_stream);
        if (_device) Raylib.CloseAudioDevice();
        _open = _device = false;
    }
}
