using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.SceneSetup;
using Lanebreaker.Engine;
using static Lanebreaker.Tests.GameHarness;

namespace Lanebreaker.Tests.FighterTests;

/// <summary>
/// A still stage in a run the tests drive by hand: waves still count as spawning (input is read only then), but
/// the wave controller places nothing; the fighter's swing sounds, camera moves and effect sounds are recorded.
/// </summary>
public sealed class FighterFixture
{
    public FighterFixture(int screenWidth = 1920, int screenHeight = 1080, bool demo = false)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        Game = new GameHarness(screenWidth: screenWidth, screenHeight: screenHeight, store: store);
        Game.RunFrames(2);
        // A run is started as the start button starts one; the wave controller then places nothing.
        if (!demo) GameHarness.Flow.ResetGame(false);
        Waves.Enabled = false;
        Game.ClearStage();
        EnsureSlashArea();
        Fighter.sounds = Sounds;
        Fighter.cameraEffects = Camera;
        Fighter.sfx = Sfx;
        Game.RunUntil(() => Fighter.grounded, 2f, "the fighter to stand on lane 0");
        Game.RunFrames(1);
    }

    public GameHarness Game { get; }
    public CountingSounds Sounds { get; } = new();
    public CountingCamera Camera { get; } = new();
    public RecordingSfx Sfx { get; } = new();

    // The stage's own slash area is built with the other zones; a scene without them gets one reaching
    // 4.5 units ahead over every lane, enough for what these tests place.
    void EnsureSlashArea()
    {
        if (SlashAreaSetter.instance is { } area && area.Scene == Game.Scene) return;
        var scene = Game.Scene;
        using (scene.Building())
        {
            var obj = scene.CreateObject("TestSlashArea");
            obj.Layer = PhysicsLayers.Zones;
            obj.Transform.Position = new Vector3(FighterX + 2.45f, -2.5f, 0f);
            var box = obj.AddBehaviour<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(4.1f, 6f);
            obj.AddBehaviour<SlashAreaSetter>();
        }
        Game.RunFrames(1);
        Fighter.playerMaxRange = SlashArea.areaCollider!.Bounds.Max.X - FighterX;
    }
}

public sealed class CountingSounds : ICharacterSounds
{
    public int Wooshes, Slashes;
    public void PlayWooshSFX() => Wooshes++;
    public void PlaySlashSFX() => Slashes++;
}

public sealed class CountingCamera : ICameraAttackMotion
{
    public int Moves;
    public void CameraAttackMovimentation() => Moves++;
}

public sealed class RecordingSfx : ISfxPlayer
{
    public readonly List<AudioClip> Played = new();
    public void PlaySfx(AudioClip clip) => Played.Add(clip);
}
