using System.Buffers.Binary;
using System.Text;

namespace Lanebreaker.Progress;

/// <summary>A request the fighter received, as a replay stores it.</summary>
public enum ReplayRequest : byte
{
    /// <summary>One lane up, through the tutorial's gate.</summary>
    Up = 1,
    /// <summary>One lane down, through the tutorial's gate.</summary>
    Down = 2,
    /// <summary>A strike, through the tutorial's gate (taps, clicks, the bot).</summary>
    Attack = 3,
    /// <summary>A strike straight past the tutorial's gate (space, the pad's south button).</summary>
    Strike = 4,
}

/// <summary>
/// One request, the run frame it arrived in (frame 0 is the frame the run started in) and where in that frame:
/// before the physics (an on-screen button), in the updates (the tutorial's keys) or in the routine pass (keys,
/// taps, the bot).
/// </summary>
public readonly record struct ReplayInput(int frame, ReplayRequest request, ReplayPhase phase = ReplayPhase.Routines);

/// <summary>What a run ended with: the numbers a replay must give again.</summary>
public readonly record struct ReplayOutcome(int score, float distance, int kills, int frames);

/// <summary>
/// Everything a real run depends on: the build that played it, the seed of its random stream, how it started
/// (boss fight and the boss it brings, scenery, weapon, tutorial), every frame's length and every request the fighter received. The game
/// is deterministic, so playing these again gives the same run. Stored compactly: frame lengths run-length coded,
/// requests as (frames since the last one, request).
/// </summary>
public sealed class Replay
{
    static ReadOnlySpan<byte> Magic => "LBRP"u8;
    const byte FormatVersion = 2;
    const int PhaseShift = 6;
    const byte RequestMask = 0x3F;
    /// <summary>No honest run is this long (an hour at 45 frames a second, twice over); a bigger file is refused.</summary>
    public const int MaxFrames = 2 * 3600 * 45;
    public const int MaxInputs = MaxFrames;
    /// <summary>Far past any boss list; past the list's end the last boss comes back.</summary>
    public const int MaxBossLevel = 100_000;

    public string buildId = "";
    public int runSeed;
    public bool bossFight;
    /// <summary>The player's boss level when the run started: which boss a boss fight in the run brings.</summary>
    public int bossLevel;
    public string scenery = "";
    public WeaponType weapon = WeaponType.Swords;
    public bool tutorialBeaten = true;
    /// <summary>Where in its first frame the run started.</summary>
    public ReplayPhase startPhase;
    /// <summary>The physics carry (seconds not yet spent on fixed steps) the run's first frame began with.</summary>
    public float physicsCarry;
    /// <summary>The length in seconds of every frame of the run, the start frame first, as runs of equal lengths.</summary>
    public readonly List<(float seconds, int count)> frameRuns = new();
    public int FrameCount { get; private set; }
    public List<ReplayInput> inputs = new();
    /// <summary>What the run itself ended with.</summary>
    public ReplayOutcome outcome;

    /// <summary>Play time in game-clock seconds (pauses are not recorded).</summary>
    public double DurationSeconds
    {
        get
        {
            double total = 0;
            foreach (var (seconds, count) in frameRuns) total += (double)seconds * count;
            return total;
        }
    }

    /// <summary>Adds a frame; equal lengths in a row take no more room (a headless run is one entry).</summary>
    public void AddFrame(float seconds)
    {
        if (frameRuns.Count > 0 && BitConverter.SingleToInt32Bits(frameRuns[^1].seconds) == BitConverter.SingleToInt32Bits(seconds))
            frameRuns[^1] = (seconds, frameRuns[^1].count + 1);
        else frameRuns.Add((seconds, 1));
        FrameCount++;
    }

    public byte[] ToBytes()
    {
        var buffer = new MemoryStream();
        var w = new BinaryWriter(buffer, Encoding.UTF8);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(buildId);
        w.Write(runSeed);
        w.Write(bossFight);
        w.Write7BitEncodedInt(bossLevel);
        w.Write(scenery);
        w.Write((byte)weapon);
        w.Write(tutorialBeaten);
        w.Write((byte)startPhase);
        w.Write(physicsCarry);
        w.Write(outcome.score);
        w.Write(outcome.distance);
        w.Write(outcome.kills);
        w.Write(outcome.frames);

        w.Write7BitEncodedInt(frameRuns.Count);
        foreach (var (value, count) in frameRuns)
        {
            w.Write(value);
            w.Write7BitEncodedInt(count);
        }

        w.Write7BitEncodedInt(inputs.Count);
        int last = 0;
        foreach (var input in inputs)
        {
            w.Write7BitEncodedInt(input.frame - last);
            w.Write((byte)((byte)input.request | (byte)input.phase << PhaseShift));
            last = input.frame;
        }
        w.Flush();
        return buffer.ToArray();
    }

    /// <summary>Reads a replay; anything malformed, truncated or out of range throws <see cref="FormatException"/>.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 5 || !bytes[..4].SequenceEqual(Magic)) throw new FormatException("not a replay file");
        if (bytes[4] != FormatVersion) throw new FormatException($"replay format {bytes[4]} is not supported (this build reads format {FormatVersion})");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes[5..].ToArray()), Encoding.UTF8);
            var replay = new Replay
            {
                buildId = ReadText(r, 64),
                runSeed = r.ReadInt32(),
                bossFight = r.ReadBoolean(),
                bossLevel = r.Read7BitEncodedInt(),
                scenery = ReadText(r, 64),
                weapon = (WeaponType)r.ReadByte(),
                tutorialBeaten = r.ReadBoolean(),
                startPhase = (ReplayPhase)r.ReadByte(),
                physicsCarry = r.ReadSingle(),
            };
            if (!float.IsFinite(replay.physicsCarry) || replay.physicsCarry < 0f || replay.physicsCarry > 1f) throw new FormatException("the physics carry is out of range");
            if (replay.bossLevel < 0 || replay.bossLevel > MaxBossLevel) throw new FormatException("the boss level is out of range");
            if (!Enum.IsDefined(replay.weapon)) throw new FormatException("unknown weapon type");
            if (!Enum.IsDefined(replay.startPhase)) throw new FormatException("unknown start phase");
            replay.outcome = new ReplayOutcome(r.ReadInt32(), r.ReadSingle(), r.ReadInt32(), r.ReadInt32());

            int runCount = r.Read7BitEncodedInt();
            if (runCount < 0 || runCount > MaxFrames) throw new FormatException("too many frames");
            for (int i = 0; i < runCount; i++)
            {
                float value = r.ReadSingle();
                int count = r.Read7BitEncodedInt();
                // A frame is never negative, empty of number or longer than the host's cap.
                if (!float.IsFinite(value) || value < 0f || value > 0.25f) throw new FormatException("a frame length is out of range");
                if (count <= 0 || replay.FrameCount + count > MaxFrames) throw new FormatException("too many frames");
                replay.frameRuns.Add((value, count));
                replay.FrameCount += count;
            }

            int inputCount = r.Read7BitEncodedInt();
            if (inputCount < 0 || inputCount > MaxInputs) throw new FormatException("too many inputs");
            int frame = 0;
            for (int i = 0; i < inputCount; i++)
            {
                int delta = r.Read7BitEncodedInt();
                byte code = r.ReadByte();
                var request = (ReplayRequest)(code & RequestMask);
                var phase = (ReplayPhase)(code >> PhaseShift);
                if (delta < 0 || !Enum.IsDefined(request) || !Enum.IsDefined(phase)) throw new FormatException("a request is malformed");
                frame += delta;
                if (frame >= replay.FrameCount) throw new FormatException("a request comes after the last frame");
                replay.inputs.Add(new ReplayInput(frame, request, phase));
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("trailing bytes after the replay");
            return replay;
        }
        catch (EndOfStreamException) { throw new FormatException("the replay is cut short"); }
        catch (IOException e) { throw new FormatException("the replay cannot be read: " + e.Message); }
    }

    static string ReadText(BinaryReader r, int maxLength)
    {
        string s = r.ReadString();
        if (s.Length > maxLength) throw new FormatException("a text field is too long");
        return s;
    }

    public string ToBase64() => Convert.ToBase64String(ToBytes());

    /// <summary>Null when the text is not a readable replay.</summary>
    public static Replay? TryFromBase64(string text)
    {
        try { return FromBytes(Convert.FromBase64String(text)); }
        catch (FormatException) { return null; }
    }
}
