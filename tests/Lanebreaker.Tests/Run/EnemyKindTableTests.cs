/*
 * Checks that the table of enemy kinds is complete and that the rest of the game agrees with it.
 * One test walks the enum and the table side by side and compares the counters, report names and
 * death lines drawn from them. The other runs once per row: it spawns that kind on a still stage,
 * compares the live enemy with its row, then kills it and looks for the kill in the counters. The
 * row's index ties the two together, because it is also the slot in the kill arrays.
 */
using Lanebreaker.Art;
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Run;

/// <summary>Every enemy kind is one row of the table, and everything that knows kinds reads the row.</summary>
public class EnemyKindTableTests
{
    /// <summary>
    /// Built from the table itself, so a new row gets its own run of the theory with no change
    /// here.
    /// </summary>
    public static TheoryData<EnemyType> Kinds() => new(EnemyKindTable.All.Select(k => k.Type));

    [Fact]
    public void Every_kind_but_ALL_has_one_row_and_every_count_by_kind_has_one_slot_a_row()
    {
        // ALL is an enum value without a row, so Find must give null for it, while IndexOf must
        // give zero or more for the others.
        foreach (var type in Enum.GetValues<EnemyType>())
            Assert.True(type == EnemyType.ALL ? EnemyKindTable.Find(type) == null : EnemyKindTable.IndexOf(type) >= 0, $"{type}");
        // The loop above can't see a kind listed twice; comparing the distinct kinds with the row
        // count does.
        Assert.Equal(EnemyKindTable.Count, EnemyKindTable.All.Select(k => k.Type).Distinct().Count());
        Assert.Single(EnemyKindTable.All, k => k.IsBoss);

        Assert.Equal(EnemyKindTable.Count, new PlayCounters().KillsByKind.Length);
        Assert.Equal(EnemyKindTable.All.Select(k => k.ReportName), PlayCounters.KindNames);
        Assert.Equal(EnemyKindTable.Count, PlayCounters.KindNames.Distinct().Count());
        // What the report has always called them (the recorded reports compare by these names).
        Assert.Equal(new[] { "COMMON", "BLOCKER", "JUMPER", "CLONER", "BOSS" }, PlayCounters.KindNames.Take(5));
        var lines = EnemyKindTable.All.Select(k => DeathCause.By(k.Type).Line).ToList();
        Assert.All(lines, l => Assert.False(string.IsNullOrWhiteSpace(l)));
        Assert.Equal(lines.Count, lines.Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => EnemyKindTable.Of(EnemyType.ALL));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kind_is_built_from_its_row_and_its_kill_counts_in_its_own_slot(EnemyType type)
    {
        var kind = EnemyKindTable.Of(type);
        int slot = EnemyKindTable.IndexOf(type);
        var run = GameHarness.StillStage();
        Assert.True(run.Scene.Templates.Has(kind.Template), kind.Template);
        Assert.True(run.Scene.Templates.Has(kind.RagdollTemplate), kind.RagdollTemplate);
        // The registry places the wave kinds by their template; the boss comes through its fight.
        Assert.Equal(kind.IsBoss ? null : kind.Template, GameHarness.Enemies.GetEnemyByType(type));
        if (kind.IsBoss) Assert.Equal(kind.Template, GameHarness.Enemies.bosseBasePreafab);

        // The reset starts a normal run, so spawning is stopped straight after it: the checks
        // below count exactly one kill.
        GameHarness.Flow.ResetGame(false);
        GameHarness.Waves.StopSpawns();
        var enemy = run.SpawnEnemyAhead<Enemy>(type, 1, 6f);
        Assert.Equal(type, enemy.enemyType);
        Assert.Equal(kind.Score, enemy.scoreValue);
        Assert.Equal(kind.Colour, enemy.characterColor);
        Assert.Same(CharacterFigures.ControllerFor(kind.Figure), enemy.anim!.Controller);
        Assert.Equal(kind.Weapon, enemy.equipment!.defaultWeaponId);
        Assert.Equal(kind.AnswerSound != null, enemy.answerSfx != null);
        Assert.Equal(kind.DeathLine, DeathCause.By(type).Line);

        // It moves with the world, then dies: its score, its slot, its mission counter and its ragdoll.
        float x = enemy.Transform.Position.X;
        run.RunSeconds(0.5f);
        Assert.True(enemy.Transform.Position.X < x, $"{type} stood still");
        // Read just before the death, so the difference holds this kill's points and nothing
        // earned earlier.
        int score = PlayerRoundDataControl.instance!.playerRoundData.score;
        enemy.Die();
        run.RunFrames(1);
        Assert.Equal(score + kind.Score, PlayerRoundDataControl.instance!.playerRoundData.score);
        var kills = GameHarness.Flow.counters.KillsByKind;
        // One in the kind's own slot and zero elsewhere: for slot 2 the array must begin 0, 0, 1,
        // 0. A kill counted twice or in a neighbour's slot fails here.
        Assert.Equal(EnemyKindTable.All.Select((_, i) => i == slot ? 1 : 0), kills);
        Assert.Equal(1, MissionManager.instance!.roundKillsByKind[slot]);
        Assert.Contains(run.Scene.Roots, o => o.TemplateName == kind.RagdollTemplate && o.ActiveSelf);
        run.AssertNoExceptions();
    }
}
