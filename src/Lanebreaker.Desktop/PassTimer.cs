using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// Where a frame's GPU time goes, pass by pass: each mark draws what is batched, waits for the driver to finish
/// (glFinish) and books the time since the last mark to the pass. Waiting stalls the pipeline, so this is for the
/// render bench's profiling mode only.
/// </summary>
public sealed unsafe class PassTimer
{
    /// <summary>
    /// The renderer's passes in their order (the interface's pass first lays the blur and the bloom back on the
    /// world), and the host's present of the finished picture.
    /// </summary>
    public enum Pass { Upload, World, BlurDown, Blur, Bright, BloomBlur, Interface, Present }

    readonly delegate* unmanaged<void> _finish;
    readonly double[] _ms = new double[Enum.GetValues<Pass>().Length];
    long _last;

    public PassTimer()
    {
        if (!NativeLibrary.TryLoad(GlInfo.LibraryName, out var gl) || !NativeLibrary.TryGetExport(gl, "glFinish", out var finish))
            throw new InvalidOperationException($"glFinish is not in {GlInfo.LibraryName}");
        _finish = (delegate* unmanaged<void>)finish;
    }

    /// <summary>Milliseconds booked to each pass since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<double> Milliseconds => _ms;

    public void Clear() => Array.Clear(_ms);

    /// <summary>Waits for the GPU and starts the clock: the frame's first pass begins now.</summary>
    public void Start()
    {
        Rlgl.DrawRenderBatchActive();
        _finish();
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>The pass just ended: books its time once the GPU has done it.</summary>
    public void Mark(Pass pass)
    {
        Rlgl.DrawRenderBatchActive();
        _finish();
        long now = Stopwatch.GetTimestamp();
        _ms[(int)pass] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
    }
}
