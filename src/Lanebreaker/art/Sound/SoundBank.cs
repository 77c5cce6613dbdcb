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

    SoundBank()
    {
        var watch = Stopwatch.StartNew();
        var songs = Recipes.Where(r => r.Kind == ClipKind.Music).ToArray();
        var others = Recipes.Where(r => r.Kind != ClipKind.Music).ToArray();
        var music = new AudioClip[songs.Length];
        var effects = new AudioClip[others.Length];
        Parallel.Invoke(
            () => Parallel.For(0, songs.Length, i => music[i] = songs[i].Make()),
            () => { for (int i = 0; i < others.Length; i++) effects[i] = others[i].Make(); });
        foreach (var clip in music) Add(clip);
        foreach (var clip in effects) Add(clip);

        StageThemeIntro = music[0]; StageThemeLoop = music[1];
        IntenseThemeIntro = music[2]; IntenseThemeLoop = music[3];
        CriticalThemeLoop = music[4];
        Playlist = new[] { music[5], music[6], music[7] };
        SynthesisMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    void Add(AudioClip clip) => _byName.Add(clip.Name, clip);

    /// <summary>What a clip is, for the figures that break the synthesis down.</summary>
    public enum ClipKind { Music, Effect, Voice }

    /// <summary>One clip of the bank and how to make it.</summary>
    public sealed record Recipe(string Name, ClipKind Kind, Func<AudioClip> Make);

    /// <summary>Every clip the bank makes, the songs first in the order the themes and the playlist take them.</summary>
    public static IReadOnlyList<Recipe> Recipes { get; } = MakeRecipes();

    static Recipe[] MakeRecipes()
    {
        var list = new List<Recipe>();
        void Song(string name, Func<AudioClip> make) => list.Add(new Recipe(name, ClipKind.Music, make));
        void Mono(string name, ClipKind kind, Func<float[]> make) =>
            list.Add(new Recipe(name, kind, () => AudioClip.FromMono(name, make())));
        void Effect(string name, Func<float[]> make) => Mono(name, ClipKind.Effect, make);
        void Spoken(string name, Func<float[]> make) => Mono(name, ClipKind.Voice, make);

        Song("StageThemeIntro", Songs.StageIntro);
        Song("StageThemeLoop", Songs.StageLoop);
        Song("IntenseThemeIntro", Songs.IntenseIntro);
        Song("IntenseThemeLoop", Songs.IntenseLoop);
        Song("CriticalThemeLoop", Songs.CriticalLoop);
        Song("NeonDrift", Songs.NeonDrift);
        Song("NightLanes", Songs.NightLanes);
        Song("Afterglow", Songs.Afterglow);
        for (int n = 0; n < 2; n++)
        {
            int v = n;
            Effect($"SwordSwing{v + 1}", () => Effects.SwordSwing(v));
            Effect($"AxeSwing{v + 1}", () => Effects.AxeSwing(v));
            Effect($"FistSwing{v + 1}", () => Effects.FistSwing(v));
            Effect($"PoleSwing{v + 1}", () => Effects.PoleSwing(v));
            Effect($"SwordHit{v + 1}", () => Effects.SwordHit(v));
            Effect($"AxeHit{v + 1}", () => Effects.AxeHit(v));
            Effect($"FistHit{v + 1}", () => Effects.FistHit(v));
            Effect($"PoleHit{v + 1}", () => Effects.PoleHit(v));
        }
        Effect("SwordDeath", () => Effects.Death(WeaponSound.Sword));
        Effect("AxeDeath", () => Effects.Death(WeaponSound.Axe));
        Effect("FistDeath", () => Effects.Death(WeaponSound.Fist));
        Effect("PoleDeath", () => Effects.Death(WeaponSound.Pole));
        for (int n = 0; n < 3; n++)
        {
            int v = n;
            Effect($"BodyHit{v + 1}", () => Effects.BodyHit(v));
            Effect($"Footstep{v + 1}", () => Effects.Footstep(v));
            Spoken($"VoiceAttack{v + 1}", () => Voice.Attack(v));
        }
        Spoken("VoiceJump1", () => Voice.Jump(0));
        Spoken("VoiceJump2", () => Voice.Jump(1));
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
