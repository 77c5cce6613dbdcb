using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>
/// A real scene with a clock the test moves and a rewarded-break double; <see cref="Restart"/> builds a second
/// scene on the same store and clock, as a relaunch would.
/// </summary>
public sealed class RewardsGame
{
    public static readonly DateTime Start = new(2026, 12, 23, 12, 0, 0);

    public readonly ManualClock Clock;
    public readonly IKeyValueStore Store;
    public GameHarness Game { get; private set; }
    public BreakDouble Break { get; private set; } = new();

    public RewardsGame(IKeyValueStore? store = null, ManualClock? clock = null, bool withDouble = true)
    {
        Clock = clock ?? new ManualClock(Start);
        Store = store ?? new MemoryKeyValueStore();
        if (!Store.HasKey("TutorialWaveBeaten")) Store.SetBool("TutorialWaveBeaten", true);
        Game = Build(withDouble);
    }

    GameHarness Build(bool withDouble)
    {
        var game = new GameHarness(store: Store, clock: Clock, screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        if (withDouble)
        {
            Break = new BreakDouble { clock = () => game.Scene.Time.Time };
            RewardAds.instance!.UseProvider(Break);
        }
        return game;
    }

    /// <summary>A relaunch: a new scene over the same save and clock.</summary>
    public RewardsGame Restart(bool withDouble = true)
    {
        Game.Scene.Clear();
        Game = Build(withDouble);
        return this;
    }

    public void Advance(TimeSpan by) => Clock.Advance(by);

    /// <summary>A real run that collects <paramref name="coins"/> and ends in a death; returns when the end screens are up.</summary>
    public void PlayRunAndDie(int coins)
    {
        // As a player would: what stands over the menu is answered before the start is pressed.
        RewardScreens.AnswerAll(Game.Scene);
        GameManager.instance!.ResetGame(false);
        Game.RunSeconds(0.5f);
        PlayerRoundDataControl.instance!.playerRoundData.coins += coins;
        PlayerControl.instance!.KillPlayer();
        Game.LeaveRunEndCard();
        // As long after the menu's return as the end screens have always been given.
        Game.RunSeconds(0.35f);
    }
}
