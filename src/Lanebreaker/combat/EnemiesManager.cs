using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Combat;

/// <summary>The template of one enemy kind, and the spares of it the pool keeps.</summary>
public sealed class EnemyTypePrefabs
{
    public EnemyType enemytype;
    public string enemyPrefab = "";
    public int poolSize = 4;
}

/// <summary>Creates every enemy, keeps the list of those alive and builds the boss of a boss fight.</summary>
public sealed class EnemiesManager : Behaviour
{
    public static EnemiesManager? instance => GameContext.Current?.EnemiesManager;

    public List<EnemyTypePrefabs> enemyPrefabs = new();
    public string bosseBasePreafab = "";
    public List<Enemy> enemies = new();
    public List<Enemy> tutorialPhaseEnemies = new();
    SceneObject? _currentBoss;
    public Boss? currentBossData;

    /// <summary>The boss of the current fight; absent once its object is destroyed.</summary>
    public SceneObject? currentBoss
    {
        get => _currentBoss is { IsDestroyed: false } ? _currentBoss : null;
        set => _currentBoss = value;
    }

    protected override void Awake() => Scene.Game().EnemiesManager = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().EnemiesManager == this) Scene.Game().EnemiesManager = null;
    }

    protected override void Start()
    {
        enemies = new List<Enemy>();
        tutorialPhaseEnemies = new List<Enemy>();
        StartRoutine("WarmPools", Scene.Pool.PrewarmOneAFrame(Spares()));
        Scene.Game().BossDataControl?.LoadXmlData();
    }

    // Spares built hidden, so a run's spawns take copies instead of building them mid-run; one kind a frame from the
    // second frame on, so the first (the menu) is not held up by them, and all are there long before the first wave.
    // A build draws nothing from the game's random source, so when it happens changes nothing of the play.
    IEnumerable<(string template, int spares)> Spares()
    {
        foreach (var p in enemyPrefabs) yield return (p.enemyPrefab, p.poolSize);
        yield return (bosseBasePreafab, EnemyKindTable.Boss.PoolSize);
    }

    public string? GetEnemyByType(EnemyType type)
    {
        foreach (var p in enemyPrefabs)
            if (p.enemytype == type) return p.enemyPrefab;
        return null;
    }

    public void CreateEnemy(int currentLane, EnemyType enemyType)
    {
        var template = GetEnemyByType(enemyType);
        var enemy = Spawn(template, currentLane);
        if (enemy == null) return;
        var waves = Scene.Game().WaveControlManager;
        if (waves != null && Scene.Game().GameManager is { realRunInProgress: true } && waves.currentWave?.waveDifficulty == WaveDifficulty.TUTORIAL)
            tutorialPhaseEnemies.Add(enemy);
        enemies.Add(enemy);
    }

    Enemy? Spawn(string? template, int lane)
    {
        var lanes = Scene.Game().LanesManager;
        if (string.IsNullOrEmpty(template) || lanes == null || lane < 0 || lane >= lanes.enemySpawnPoints.Count) return null;
        var obj = Scene.Pool.Take(template, Scene.Find("Enemies"));
        obj.Transform.Position = lanes.enemySpawnPoints[lane].Position;
        obj.Transform.LocalRotation = 0f;
        var enemy = obj.GetBehaviour<Enemy>();
        if (enemy == null)
        {
            Scene.DestroyImmediate(obj);
            return null;
        }
        enemy.currentLane = lane;
        return enemy;
    }

    public void RemoveEnemy(Enemy enemy)
    {
        enemies.Remove(enemy);
        if (Scene.Game().WaveControlManager?.tutorialPhase == true) tutorialPhaseEnemies.Remove(enemy);
    }

    public void KillAllEnemies()
    {
        // Each one leaves the list as it goes.
        for (int i = enemies.Count - 1; i >= 0; i--)
            if (i < enemies.Count) enemies[i].DieWithoutAnim();
        enemies.Clear();
        tutorialPhaseEnemies.Clear();
    }

    public void AbortAllEnemies()
    {
        foreach (var e in enemies) e.Stop();
    }

    /// <summary>True when the boss data lists a boss and its template exists: a boss fight can bring one.</summary>
    public bool CanCreateBoss =>
        Scene.Game().BossDataControl?.myData?.bosses is { Count: > 0 } && bosseBasePreafab.Length > 0 && Scene.Templates.Has(bosseBasePreafab);

    /// <summary>The boss for that index (the last one past the list) in the given lane.</summary>
    public void CreateBoss(int bossIndex, int lane)
    {
        var list = Scene.Game().BossDataControl?.myData?.bosses;
        if (list == null || list.Count == 0) return;
        int index = Math.Min(bossIndex, list.Count - 1);
        var enemy = Spawn(bosseBasePreafab, lane);
        if (enemy == null) return;
        var record = list[index];
        currentBossData = record;
        // The pooled boss may still wear the last record's gear: hat first, then the weapon.
        if (enemy.equipment is { } gear)
        {
            gear.TakeOffAll();
            var catalogue = Scene.Game().EquipmentManager;
            catalogue?.EquipCharacter(gear, record.hatIndentifier);
            catalogue?.EquipCharacter(gear, record.weaponIdentifier);
        }
        if (enemy is EnemyBoss boss)
        {
            boss.bossActions.Clear();
            foreach (var a in record.bossActions) boss.bossActions.Add(a.DeepCopy());
            boss.responseTimeMultiplier = record.responseTimeMultiplier;
            boss.gameSpeed = record.gameSpeed;
            // Every boss with a neon entry glows the same fixed green, whatever the entry says.
            if (!string.IsNullOrEmpty(record.bossNeonColor))
            {
                boss.SetNeonColor(BossNeon);
                enemy.equipment?.SetEquipmentNeonColor(BossNeon);
            }
        }
        enemies.Add(enemy);
        currentBoss = enemy.Object;
    }

    /// <summary>"#09FF0064" read as red, green, blue, alpha.</summary>
    public static readonly Rgba BossNeon = new(9 / 255f, 1f, 0f, 100 / 255f);

    /// <summary>Hit effects, camera shake, hit sounds and mission reports; the presentation side sets it.</summary>
    public IEnemyEffects? effects;

    public void UnlockBossGear()
    {
        var record = currentBossData;
        if (record == null) return;
        var catalogue = Scene.Game().EquipmentManager;
        var weapon = catalogue?.GetEquipmentByID(record.weaponIdentifier);
        var hat = catalogue?.GetEquipmentByID(record.hatIndentifier);
        if (!string.IsNullOrEmpty(record.weaponIdentifier)) Scene.Game().Profile.UnlockGear(record.weaponIdentifier, grant: weapon is { grantOnUnlock: true });
        if (!string.IsNullOrEmpty(record.hatIndentifier)) Scene.Game().Profile.UnlockGear(record.hatIndentifier, grant: hat is { grantOnUnlock: true });
    }

    /// <summary>"… CAN NOW BE PURCHASED IN SWORDS MENU" (EQUIPPED when it is given too) for the last boss's weapon.</summary>
    public string GetCurrentBossWeaponText() => UnlockText(currentBossData?.weaponIdentifier, "red");

    /// <summary>The same for the last boss's hat, in blue.</summary>
    public string GetCurrentBossHatText() => UnlockText(currentBossData?.hatIndentifier, "blue");

    string UnlockText(string? id, string colour)
    {
        var item = Scene.Game().EquipmentManager?.GetEquipmentByID(id);
        if (item == null) return "";
        string how = item.grantOnUnlock ? "EQUIPPED" : "PURCHASED";
        return $"<color={colour}>{item.weaponDisplayName}</color> CAN NOW BE <color={colour}>{how}</color> IN {item.weaponType.ToString().ToUpperInvariant()} MENU";
    }

    /// <summary>The last boss's weapon, then its hat, each only if the catalogue has it.</summary>
    public List<Equipment> GetCurrentUnlockedEquipment()
    {
        var list = new List<Equipment>(2);
        var catalogue = Scene.Game().EquipmentManager;
        if (catalogue?.GetEquipmentByID(currentBossData?.weaponIdentifier) is { } weapon) list.Add(weapon);
        if (catalogue?.GetEquipmentByID(currentBossData?.hatIndentifier) is { } hat) list.Add(hat);
        return list;
    }
}
