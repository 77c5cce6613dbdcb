/*
 * Measures sound synthesis in two passes over the same recipes. The first access to the bank is
 * timed as a whole; then each recipe runs again alone, which gives figures per clip and checks
 * that its samples match the bank's. Saving and comparing both work on the first pass's clips, and
 * the figures are printed last. The bank's figures cover only work done inside that first access,
 * so nothing may build the bank earlier.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Lanebreaker.Art.Sound;

namespace Lanebreaker.Bench;

/// <summary>
/// The sound bank's synthesis: the whole bank as the game makes it (wall time, bytes allocated, the process's peak
/// resident memory), then every clip once more on this thread (bytes and time per clip, summed by kind).
/// <c>--save DIR</c> writes every clip's 16-bit samples there; <c>--compare DIR</c> checks every clip against such a
/// folder sample by sample, so a change to the synthesis can show that the sound stayed the same.
/// </summary>
public static class SynthesisBench
{
    public static int Run(string? saveTo, string? compareWith)
    {
        var figures = new Figures("synthesis");
        // The precise count covers the allocations of every thread, so work the bank hands to
        // other threads is included.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        long peakBefore = PeakResidentKb();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        var bank = SoundBank.Instance;
        double bankMs = watch.Elapsed.TotalMilliseconds;
        // A fresh Process object is needed because one that has been read keeps its old times. The
        // time sums all threads, so it can exceed the wall time.
        double bankCpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        long bankBytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Read before the second pass, whose own memory use could otherwise raise the peak.
        long peakAfter = PeakResidentKb();
        long kept = bank.All.Sum(c => c.SampleBytes);

        figures.Add("bankMs", "the bank, wall ms (as the game makes it)", Math.Round(bankMs, 1));
        figures.Add("bankCpuMs", "the bank, CPU ms of all its threads", Math.Round(bankCpuMs, 1));
        figures.Add("bankAllocatedMiB", "the bank, MiB allocated", Math.Round(bankBytes / 1048576.0, 1));
        figures.Add("keptMiB", "the clips' 16-bit samples, MiB kept", Math.Round(kept / 1048576.0, 1));
        figures.Add("peakRiseMiB", "peak resident memory, rise over the bank (MiB)", Math.Round((peakAfter - peakBefore) / 1024.0, 1));

        // Each clip again, one after another on this thread, so its bytes are its own.
        var byKind = new Dictionary<SoundBank.ClipKind, (long bytes, double ms, int clips)>();
        var heaviest = new List<(string name, long bytes, double ms)>();
        // One scratch serves all recipes in turn, so a clip's byte count can depend on which clips
        // ran before it.
        var scratch = new SoundScratch();
        foreach (var recipe in SoundBank.Recipes)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            var clip = recipe.MakeWith(scratch);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (clip.Name != recipe.Name) throw new InvalidOperationException($"recipe {recipe.Name} made a clip named {clip.Name}");
            // Compares length and every sample. A mismatch throws, so no figures are printed for
            // that run.
            if (!clip.Pcm.AsSpan().SequenceEqual(bank[recipe.Name].Pcm))
                throw new InvalidOperationException($"{recipe.Name} came out different the second time: the synthesis depends on what ran before it");
            // A kind not seen yet yields zeros in all three fields, so the first clip needs no
            // special case.
            var sum = byKind.GetValueOrDefault(recipe.Kind);
            byKind[recipe.Kind] = (sum.bytes + bytes, sum.ms + ms, sum.clips + 1);
            heaviest.Add((recipe.Name, bytes, ms));
        }
        foreach (var (kind, sum) in byKind)
        {
            string key = kind.ToString().ToLowerInvariant();
            figures.Add(key + "AllocatedMiB", $"{kind} ({sum.clips} clips), MiB allocated one by one", Math.Round(sum.bytes / 1048576.0, 2));
            figures.Add(key + "Ms", $"{kind}, ms one by one", Math.Round(sum.ms, 1));
        }
        foreach (var (name, bytes, ms) in heaviest.OrderByDescending(h => h.bytes).Take(4))
            figures.Note($"most bytes: {name}: {bytes / 1048576.0:0.00} MiB allocated, {ms:0.0} ms");
        // The music filter comes before Take, so songs don't use up any of the eight places.
        foreach (var (name, bytes, ms) in heaviest.OrderByDescending(h => h.ms).Where(h => SoundBank.Recipes.First(r => r.Name == h.name).Kind != SoundBank.ClipKind.Music).Take(8))
            figures.Note($"slowest besides the songs: {name}: {ms:0.0} ms");

        if (saveTo != null)
        {
            Directory.CreateDirectory(saveTo);
            // Raw samples without a header, in the machine's byte order, which is how the
            // comparison reads them back. Saving runs first, so comparing with the same folder
            // would only read back what was just written.
            foreach (var clip in bank.All) File.WriteAllBytes(Path.Combine(saveTo, clip.Name + ".pcm"), MemoryMarshal.AsBytes(clip.Pcm.AsSpan()).ToArray());
            figures.Note($"the clips' samples saved in {saveTo}");
        }
        if (compareWith != null)
        {
            int differing = 0, missing = 0, maxDifference = 0;
            foreach (var clip in bank.All)
            {
                var path = Path.Combine(compareWith, clip.Name + ".pcm");
                if (!File.Exists(path)) { missing++; continue; }
                var old = MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(path)).ToArray();
                if (old.AsSpan().SequenceEqual(clip.Pcm)) continue;
                differing++;
                // Clips of unequal length start at int.MaxValue, which no sample difference can
                // exceed, so that value also becomes the reported maximum. The subtraction is done
                // in int: -32768 against 32767 gives 65535 without overflow.
                int worst = old.Length == clip.Pcm.Length ? 0 : int.MaxValue;
                for (int i = 0; i < Math.Min(old.Length, clip.Pcm.Length); i++) worst = Math.Max(worst, Math.Abs(old[i] - clip.Pcm[i]));
                maxDifference = Math.Max(maxDifference, worst);
                figures.Note(old.Length == clip.Pcm.Length
                    ? $"{clip.Name} differs: largest sample difference {worst} of 32767"
                    : $"{clip.Name} differs in length: {old.Length} samples before, {clip.Pcm.Length} now");
            }
            figures.Add("clipsDiffering", $"clips not identical to {compareWith}", differing, "0", differing == 0);
            figures.Add("clipsMissing", "clips with no saved samples", missing, "0", missing == 0);
            figures.Add("maxSampleDifference", "largest sample difference", maxDifference);
        }
        figures.Print(Console.Out);
        return 0;
    }

    /// <summary>
    /// Reads the process's high-water mark in kB, which doesn't fall when memory is freed; the rise
    /// is therefore 0 if the bank stays below an earlier peak. Without a VmHWM line the result is
    /// 0.
    /// </summary>
    static long PeakResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        return 0;
    }
}
