using System.Diagnostics;
using Lanebreaker.Engine;

namespace Lanebreaker.Art.Sound;

/// <summary>
/// Every clip of the game, synthesized once per process (clips are read-only, so every scene shares them).
/// The songs render side by side on worker threads at start-up; nothing else runs off the main thread.
/// </summary>
public sealed class SoundBank
{
    static readonly Lazy<SoundBank> Shared = new(() => new SoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clips, made on first use (or waited for, when <see cref="BeginPreparing"/> started them).</summary>
    public static SoundBank Instance => Shared.Value;

    /// <summary>Starts the synthesis on a worker so it overlaps whatever the host does before the scene is built.</summary>
    public static void BeginPreparing()
    {
        if (!Shared.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => _ = Shared.Value);
    }

    readonly Dictionary<string, AudioClip> _byName = new(StringComparer.Ordinal);

    // Songs made at once. Each worker keeps one song's mix and pieces and reuses them for its next song, so the
    // synthesis holds a few songs' worth of floats at a time, not all of them (and leaves no garbage per song).
    const int SongWorkers = 3;

    SoundBank()
    {
        var watch = Stopwatch.StartNew();
        var songs = Recipes.Where(r => r.Kind == ClipKind.Music).ToArray();
        var others = Recipes.Where(r => r.Kind != ClipKind.Music).ToArray();
        var music = new AudioClip[songs.Length];
        var effects = new AudioClip[others.Length];
        int nextSong = -1;
        void MakeSongs()
        {
            var scratch = new SoundScratch();
            for (int i; (i = Interlocked.Increment(ref nextSong)) < songs.Length;) music[i] = songs[i].MakeWith(scratch);
        }
        var workers = new Action[SongWorkers + 1];
        for (int w = 0; w < SongWorkers; w++) workers[w] = MakeSongs;
        workers[SongWorkers] = () =>
        {
            var scratch = new SoundScratch();
            for (int i = 0; i < others.Length; i++) effects[i] = others[i].MakeWith(scratch);
        };
        Parallel.Invoke(workers);
        foreach (var clip in music) Add(clip);
        foreach (var clip in effects) Add(clip);

        StageThemeIntro = this["StageThemeIntro"]; StageThemeLoop = this["StageThemeLoop"];
        IntenseThemeIntro = this["IntenseThemeIntro"]; IntenseThemeLoop = this["IntenseThemeLoop"];
        CriticalThemeLoop = this["CriticalThemeLoop"];
        Playlist = new[] { this["NeonDrift"], this["NightLanes"], this["Afterglow"] };
        SynthesisMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    void Add(AudioClip clip) => _byName.Add(clip.Name, clip);

    /// <summary>What a clip is, for the figures that break the synthesis down.</summary>
    public enum ClipKind { Music, Effect, Voice }

    /// <summary>One clip of the bank and how to make it in a worker's scratch buffers.</summary>
    public sealed record Recipe(string Name, ClipKind Kind, Func<SoundScratch, AudioClip> Make)
    {
        /// <summary>The clip, its samples copied out of the scratch, which is then free for the next clip.</summary>
        public AudioClip MakeWith(SoundScratch scratch)
        {
            var clip = Make(scratch);
            scratch.Reset();
            return clip;
        }
    }

    /// <summary>
    /// Every clip the bank makes: the songs first, longest first, so each song worker's first song is its largest
    /// and its buffers never grow after it.
    /// </summary>
    public static IReadOnlyList<Recipe> Recipes { get; } = MakeRecipes();

    static Recipe[] MakeRecipes()
    {
        var list = new List<Recipe>();
        void Song(string name, Func<SoundScratch, AudioClip> make) => list.Add(new Recipe(name, ClipKind.Music, make));
        void Mono(string name, ClipKind kind, Func<SoundScratch, ArraySegment<float>> make) =>
            list.Add(new Recipe(name, kind, scratch => AudioClip.FromMono(name, make(scratch))));
        void Effect(string name, Func<SoundScratch, ArraySegment<float>> make) => Mono(name, ClipKind.Effect, make);
        void Spoken(string name, Func<SoundScratch, ArraySegment<float>> make) => Mono(name, ClipKind.Voice, make);

        Song("NeonDrift", Songs.NeonDrift);
        Song("NightLanes", Songs.NightLanes);
        Song("Afterglow", Songs.Afterglow);
        Song("StageThemeLoop", Songs.StageLoop);
        Song("IntenseThemeLoop", Songs.IntenseLoop);
        Song("CriticalThemeLoop", Songs.CriticalLoop);
        Song("StageThemeIntro", Songs.StageIntro);
        Song("IntenseThemeIntro", Songs.IntenseIntro);
        for (int n = 0; n < 2; n++)
        {
            int v = n;
            Effect($"SwordSwing{v + 1}", scratch => Effects.SwordSwing(scratch, v));
            Effect($"AxeSwing{v + 1}", scratch => Effects.AxeSwing(scratch, v));
            Effect($"FistSwing{v + 1}", scratch => Effects.FistSwing(scratch, v));
            Effect($"PoleSwing{v + 1}", scratch => Effects.PoleSwing(scratch, v));
            Effect($"SwordHit{v + 1}", scratch => Effects.SwordHit(scratch, v));
            Effect($"AxeHit{v + 1}", scratch => Effects.AxeHit(scratch, v));
            Effect($"FistHit{v + 1}", scratch => Effects.FistHit(scratch, v));
            Effect($"PoleHit{v + 1}", scratch => Effects.PoleHit(scratch, v));
        }
        Effect("SwordDeath", scratch => Effects.Death(scratch, WeaponSound.Sword));
        Effect("AxeDeath", scratch => Effects.Death(scratch, WeaponSound.Axe));
        Effect("FistDeath", scratch => Effects.Death(scratch, WeaponSound.Fist));
        Effect("PoleDeath", scratch => Effects.Death(scratch, WeaponSound.Pole));
        for (int n = 0; n < 3; n++)
        {
            int v = n;
            Effect($"BodyHit{v + 1}", scratch => Effects.BodyHit(scratch, v));
            Effect($"Footstep{v + 1}", scratch => Effects.Footstep(scratch, v));
            Spoken($"VoiceAttack{v + 1}", scratch => Voice.Attack(scratch, v));
        }
        Spoken("VoiceJump1", scratch => Voice.Jump(scratch, 0));
        Spoken("VoiceJump2", scratch => Voice.Jump(scratch, 1));
        Spoken("VoiceDeath", Voice.Death);
        Effect("Landing", Effects.Landing);
        Effect("Block", Effects.Block);
        Effect("EnemyJump", Effects.Jump);
        Effect("Clone", Effects.Clone);
        Effect("LaneStepTell", Effects.LaneStepTell);
        Effect("Coin", Effects.Coin);
        Effect("UiClick", Effects.UiClick);
        Effect("UiSelect", Effects.UiSelect);
        Effect("RankUp", Effects.RankUp);
        Effect("ItemWon", Effects.ItemWon);
        Effect("Thunder", Effects.Thunder);
        return list.ToArray();
    }

    /// <summary>Wall time the synthesis took, for the start-up figures.</summary>
    public double SynthesisMilliseconds { get; }

    public AudioClip StageThemeIntro { get; }
    public AudioClip StageThemeLoop { get; }
    public AudioClip IntenseThemeIntro { get; }
    public AudioClip IntenseThemeLoop { get; }
    public AudioClip CriticalThemeLoop { get; }
    public IReadOnlyList<AudioClip> Playlist { get; }

    public IEnumerable<AudioClip> All => _byName.Values;

    /// <summary>The clip of that name, or null.</summary>
    public AudioClip? Get(string name) => _byName.TryGetValue(name, out var c) ? c : null;

    /// <summary>The clip of that name; a missing name is a mistake in the code that asks.</summary>
    public AudioClip this[string name] => Get(name) ?? throw new KeyNotFoundException($"no sound clip named \"{name}\"");

    /// <summary>The numbered clips "{prefix}1", "{prefix}2", … that exist.</summary>
    public List<AudioClip> Series(string prefix)
    {
        var list = new List<AudioClip>();
        for (int i = 1; Get(prefix + i) is { } c; i++) list.Add(c);
        return list;
    }
}
