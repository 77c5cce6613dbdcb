/*
 * Turns play counters, frame statistics and the scene's exceptions into one indented JSON object.
 * WriteFile is the path to disk: it has Write fill a temporary file, then moves that over the
 * target. Write accepts any writable stream. Doubles pass through Finite or Round first, because
 * Utf8JsonWriter throws on NaN and infinity.
 */
using System.Text.Json;

namespace Lanebreaker.Desktop;

/// <summary>Writes the JSON summary of everything played since launch.</summary>
public static class PlayReport
{
    /// <summary>
    /// The caller keeps ownership of the stream: disposing the JSON writer on return flushes the
    /// text but leaves the stream open.
    /// </summary>
    public static void Write(Stream stream, int frames, int seed, PlayCounters c, Engine.Scene scene, FrameStats stats)
    {
        var s = stats.Summarize();
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", frames);
        w.WriteNumber("seed", seed);
        w.WriteNumber("distance", Finite(c.Distance));
        w.WriteNumber("runsStarted", c.RunsStarted);
        w.WriteNumber("runsEnded", c.RunsEnded);
        w.WriteStartObject("killsByKind");
        // Names and counts are paired by index, so KillsByKind needs an entry for each name, in
        // the same order.
        for (int i = 0; i < PlayCounters.KindNames.Count; i++) w.WriteNumber(PlayCounters.KindNames[i], c.KillsByKind[i]);
        w.WriteEndObject();
        w.WriteNumber("holesPlaced", c.HolesPlaced);
        w.WriteNumber("falls", c.Falls);
        w.WriteNumber("coinsCollected", c.CoinsCollected);
        w.WriteNumber("deaths", c.Deaths);
        w.WriteNumber("bossesBeaten", c.BossesBeaten);
        w.WriteNumber("missionsCompleted", c.MissionsCompleted);
        w.WriteNumber("coinsBanked", c.CoinsBanked);
        w.WriteNumber("maxSpeed", Finite(c.MaxSpeed));
        w.WriteNumber("longestCombo", c.LongestCombo);
        w.WriteStartArray("scores");
        foreach (var score in c.Scores) w.WriteNumberValue(score);
        w.WriteEndArray();
        w.WriteStartObject("frameMs");
        w.WriteNumber("median", Round(s.MedianMs));
        w.WriteNumber("p99", Round(s.P99Ms));
        w.WriteNumber("max", Round(s.MaxMs));
        w.WriteEndObject();
        w.WriteStartObject("allocatedBytesPerFrame");
        w.WriteNumber("median", Round(s.MedianBytes));
        w.WriteNumber("mean", Round(s.MeanBytes));
        w.WriteEndObject();
        // Counted by the runtime since the process started, not taken from the frame statistics.
        w.WriteNumber("gen2Collections", GC.CollectionCount(2));
        w.WriteStartArray("exceptions");
        foreach (var e in scene.Exceptions) w.WriteStringValue(e);
        w.WriteEndArray();
        // Beside the fixed keys: the list above keeps at most 100 texts.
        w.WriteNumber("exceptionCount", scene.ExceptionCount);
        w.WriteEndObject();
    }

    public static void WriteFile(string path, int frames, int seed, PlayCounters c, Engine.Scene scene, FrameStats stats)
    {
        var full = Path.GetFullPath(path);
        // Same folder as the target, so the move is a rename within it.
        var tmp = full + ".tmp";
        // The file must be closed before the move. If Write throws, the move is skipped and an
        // earlier report stays intact.
        using (var f = File.Create(tmp)) Write(f, frames, seed, c, scene, stats);
        File.Move(tmp, full, overwrite: true);
    }

    static double Finite(double v) => double.IsFinite(v) ? v : 0;
    /// <summary>
    /// Four decimals: 16.66667 becomes 16.6667.
    /// </summary>
    static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 4) : 0;
}
