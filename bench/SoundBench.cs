using System.Diagnostics;
using System.Globalization;

namespace Lanebreaker.Bench;

/// <summary>
/// The sound as a player hears it: the windowed game's autoplay played into a sound server of the bench's own (a
/// PulseAudio null sink) and recorded from its monitor with parec, with busy loops beside it if asked. Counts the
/// gaps of digital silence between the first and the last sound, and tells the game's own silences (those its mix
/// holds, which the game lists at its end) from dropouts; the game also says where its device ran dry.
/// </summary>
public static class SoundBench
{
    const int Rate = 44100;
    const double SilenceLevel = 1e-4;

    public static int Run(double minutes, int busyLoops, int seed)
    {
        if (!ProcessBench.RequireDisplay("sound")) return 2;
        foreach (var tool in new[] { "pulseaudio", "parec" })
            if (!OnPath(tool))
            {
                Console.Error.WriteLine($"bench sound: needs {tool} (apt-get install pulseaudio pulseaudio-utils)");
                return 2;
            }
        var home = Directory.CreateTempSubdirectory("lanebreaker-sound-").FullName;
        var data = Path.Combine(home, "save");
        var recording = Path.Combine(home, "rec.wav");
        Directory.CreateDirectory(Path.Combine(home, "pulse"));
        var loads = new List<double>();
        string audioLine = "none (the game wrote no Audio line)";
        List<(double at, double ms)>? mixSilences = null;
        var wall = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var busy = Enumerable.Range(0, busyLoops).Select(_ => new Thread(() => { while (!stop.IsCancellationRequested) { } }) { IsBackground = true }).ToList();
        var loadWatch = new Thread(() =>
        {
            do loads.Add(double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture));
            while (!stop.Token.WaitHandle.WaitOne(10_000));
        }) { IsBackground = true };
        try
        {
            // The server's socket lies in a folder of this run alone: as root, PulseAudio otherwise shares one path
            // (~/pulse) with every other server and client of the machine, and another game would play into this sink.
            using var server = Process.Start(Tool(home, "pulseaudio", "-n", "--daemonize=no", "--use-pid-file=no", "--exit-idle-time=-1",
                "--load=module-native-protocol-unix auth-anonymous=1 socket=" + Socket(home), "--load=module-null-sink sink_name=v norewinds=1"))!;
            for (int i = 0; i < 100 && !File.Exists(Socket(home)); i++) Thread.Sleep(50);
            using var recorder = Process.Start(Tool(home, "parec", "-d", "v.monitor", "--file-format=wav", recording))!;
            busy.ForEach(t => t.Start());
            loadWatch.Start();
            var psi = ProcessBench.Game("--windowed", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data);
            Isolate(psi, home);
            using (var game = Process.Start(psi)!)
            {
                var stdout = game.StandardOutput.ReadToEndAsync();
                var stderr = game.StandardError.ReadToEndAsync();
                if (!game.WaitForExit(TimeSpan.FromMinutes(minutes))) ProcessBench.Kill(game.Id, 15);
                if (!game.WaitForExit(30_000)) game.Kill(entireProcessTree: true);
                foreach (var line in stdout.Result.Split('\n'))
                {
                    if (line.StartsWith("Audio: ", StringComparison.Ordinal) && line.Contains("fed")) audioLine = line["Audio: ".Length..].Trim();
                    if (line.StartsWith("Audio: the mix itself fell silent", StringComparison.Ordinal)) mixSilences = MixSilences(line);
                    if (line.Contains("exception", StringComparison.OrdinalIgnoreCase)) Console.WriteLine("  game: " + line);
                }
                if (game.ExitCode != 0) Console.Error.WriteLine($"the game exited {game.ExitCode}: {stderr.Result}");
            }
            stop.Cancel();
            ProcessBench.Kill(recorder.Id, 2);
            recorder.WaitForExit(10_000);
            ProcessBench.Kill(server.Id, 15);
            server.WaitForExit(10_000);

            var all = Gaps(File.ReadAllBytes(recording), out double seconds, out double firstSound);
            // A silence the game's own mix holds at the same place (a theme swap's pause) is the game's; the rest are
            // dropouts. Both are counted from their first loud sample; the server's delay is the same for all.
            bool Own((double at, double ms) g) => mixSilences?.Any(m => Math.Abs(m.at - g.at) <= 0.3 && m.ms >= 0.8 * g.ms - 5) ?? false;
            var gaps = all.Where(g => !Own(g)).ToList();
            var pauses = all.Where(Own).ToList();
            var figures = new Figures("sound");
            figures.Note($"windowed autoplay for {wall.Elapsed.TotalMinutes:0.0} wall minutes (seed {seed}) into a null sink, recorded with parec; {busyLoops} busy loops beside it");
            figures.Note($"load average (1 min, every 10 s): {(loads.Count == 0 ? "-" : $"{loads.Min():0.#}–{loads.Max():0.#}")}");
            figures.Note("the game's sound output: " + audioLine);
            figures.Note($"the first sound {firstSound:0.0} s into the recording (the game's start: nothing else plays into this sink)");
            foreach (var (at, ms) in gaps.Take(40)) figures.Note($"gap at {at:0.000} s of sound, {ms:0.0} ms");
            if (mixSilences == null) figures.Note("the game did not say where its mix fell silent: every silence counts as a gap");
            foreach (var (at, ms) in pauses.Take(40)) figures.Note($"silence of the game's own mix at {at:0.000} s of sound, {ms:0.0} ms");
            figures.Add("seconds", "seconds between the first and the last sound", Math.Round(seconds, 1));
            figures.Add("gaps", "gaps of silence of 5 ms or more not in the game's mix", gaps.Count, "0", gaps.Count == 0);
            figures.Add("own", "silences of 5 ms or more the game's mix holds itself", pauses.Count);
            figures.Add("gaps20ms", "of them 20 ms or more", gaps.Count(g => g.ms >= 20));
            figures.Add("gaps50ms", "of them 50 ms or more", gaps.Count(g => g.ms >= 50));
            figures.Add("loadMin", "load average, lowest", loads.Count == 0 ? 0 : loads.Min());
            figures.Add("loadMax", "load average, highest", loads.Count == 0 ? 0 : loads.Max());
            figures.Print(Console.Out);
            return 0;
        }
        finally
        {
            stop.Cancel();
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Runs of digital silence (every channel at most 1e-4 of full scale) of 5 ms or more between the first and the
    /// last sound: where each starts, seconds from the first sound, and how long it lasts. 16-bit WAV as parec writes
    /// it (its sizes unwritten when it is stopped, so the samples are read to the end of the file).
    /// </summary>
    /// <summary>The game's "Audio: the mix itself fell silent N times (at 209.43 s for 209 ms, …)" line, read back.</summary>
    static List<(double at, double ms)> MixSilences(string line) =>
        System.Text.RegularExpressions.Regex.Matches(line, @"at ([\d.]+) s for ([\d.]+) ms")
            .Select(m => (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();

    public static List<(double at, double ms)> Gaps(byte[] wav, out double seconds, out double firstSound)
    {
        int channels = BitConverter.ToInt16(wav, 22), bits = BitConverter.ToInt16(wav, 34);
        if (bits != 16) throw new InvalidDataException($"the recording has {bits}-bit samples; the bench reads 16");
        int start = wav.AsSpan().IndexOf("data"u8) + 8;
        int frames = (wav.Length - start) / (2 * channels);
        short limit = (short)(SilenceLevel * 32768);
        bool Loud(int f)
        {
            for (int c = 0; c < channels; c++)
                if (Math.Abs((int)BitConverter.ToInt16(wav, start + 2 * (f * channels + c))) > limit) return true;
            return false;
        }
        int first = 0, last = frames - 1;
        while (first < frames && !Loud(first)) first++;
        while (last > first && !Loud(last)) last--;
        seconds = Math.Max(0, last - first) / (double)Rate;
        firstSound = first / (double)Rate;
        var gaps = new List<(double, double)>();
        int run = 0;
        for (int f = first; f <= last; f++)
        {
            if (!Loud(f)) { run++; continue; }
            double ms = run * 1000.0 / Rate;
            if (ms >= 5) gaps.Add(((f - run - first) / (double)Rate, ms));
            run = 0;
        }
        return gaps;
    }

    static ProcessStartInfo Tool(string home, string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Isolate(psi, home);
        return psi;
    }

    static string Socket(string home) => Path.Combine(home, "pulse", "native");

    // The server, the recorder and the game meet at this run's socket and nowhere else.
    static void Isolate(ProcessStartInfo psi, string home)
    {
        psi.Environment["HOME"] = psi.Environment["XDG_RUNTIME_DIR"] = home;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(home, "pulse");
        psi.Environment["PULSE_SERVER"] = "unix:" + Socket(home);
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));
}
