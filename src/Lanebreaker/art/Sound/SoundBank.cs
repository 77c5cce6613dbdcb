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
        var songs = new Func<AudioClip>[]
        {
            Songs.StageIntro, Songs.StageLoop, Songs.IntenseIntro, Songs.IntenseLoop, Songs.CriticalLoop,
            Songs.NeonDrift, Songs.NightLanes, Songs.Afterglow,
        };
        var music = new AudioClip[songs.Length];
        var effects = new List<AudioClip>();
        Parallel.Invoke(
            () => Parallel.For(0, songs.Length, i => music[i] = songs[i]()),
            () => MakeEffects(effects));
        foreach (var clip in music) Add(clip);
        foreach (var clip in effects) Add(clip);

        StageThemeIntro = music[0]; StageThemeLoop = music[1];
        IntenseThemeIntro = music[2]; IntenseThemeLoop = music[3];
        CriticalThemeLoop = music[4];
        Playlist = new[] { music[5], music[6], music[7] };
        SynthesisMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    void Add(AudioClip clip) => _byName.Add(clip.Name, clip);

    static void MakeEffects(List<AudioClip> into)
    {
        void Mono(string name, float[] samples) => into.Add(AudioClip.FromMono(name, samples));
        for (int v = 0; v < 2; v++)
        {
            Mono($"SwordSwing{v + 1}", Effects.SwordSwing(v));
            Mono($"AxeSwing{v + 1}", Effects.AxeSwing(v));
            Mono($"FistSwing{v + 1}", Effects.FistSwing(v));
            Mono($"PoleSwing{v + 1}", Effects.PoleSwing(v));
            Mono($"SwordHit{v + 1}", Effects.SwordHit(v));
            Mono($"AxeHit{v + 1}", Effects.AxeHit(v));
            Mono($"FistHit{v + 1}", Effects.FistHit(v));
            Mono($"PoleHit{v + 1}", Effects.PoleHit(v));
        }
        Mono("SwordDeath", Effects.Death(WeaponSound.Sword));
        Mono("AxeDeath", Effects.Death(WeaponSound.Axe));
        Mono("FistDeath", Effects.Death(WeaponSound.Fist));
        Mono("PoleDeath", Effects.Death(WeaponSound.Pole));
        for (int v = 0; v < 3; v++)
        {
            Mono($"BodyHit{v + 1}", Effects.BodyHit(v));
            Mono($"Footstep{v + 1}", Effects.Footstep(v));
            Mono($"VoiceAttack{v + 1}", Voice.Attack(v));
        }
        Mono("VoiceJump1", Voice.Jump(0));
        Mono("VoiceJump2", Voice.Jump(1));
        Mono("VoiceDeath", Voice.Death());
        Mono("Landing", Effects.Landing());
        Mono("Block", Effects.Block());
        Mono("EnemyJump", Effects.Jump());
        Mono("Clone", Effects.Clone());
        Mono("LaneStepTell", Effects.LaneStepTell());
        Mono("Coin", Effects.Coin());
        Mono("UiClick", Effects.UiClick());
        Mono("UiSelect", Effects.UiSelect());
        Mono("RankUp", Effects.RankUp());
        Mono("ItemWon", Effects.ItemWon());
        Mono("Thunder", Effects.Thunder());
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
