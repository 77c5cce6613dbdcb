using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Core;

/// <summary>Creates coins in the lanes and keeps them so a new run can clear the stage.</summary>
public sealed class PickUpManager : Behaviour
{
    public static PickUpManager? instance => GameContext.Current?.PickUpManager;

    public string coinPrefab = "";
    public List<PickUpBehaviour> pickUps = new();
    public SceneObject? currentBoss;

    protected override void Awake() => Scene.Game().PickUpManager = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().PickUpManager == this) Scene.Game().PickUpManager = null;
    }

    protected override void Start()
    {
        pickUps = new List<PickUpBehaviour>();
        // Spares built now, hidden, so placing a coin mid-run takes one.
        Scene.Pool.Prewarm(coinPrefab, 4);
    }

    public void CreatePickUp(int currentLane)
    {
        var lanes = Scene.Game().LanesManager;
        if (lanes == null || coinPrefab.Length == 0 || currentLane < 0 || currentLane >= lanes.enemySpawnPoints.Count) return;
        var obj = Scene.Pool.Take(coinPrefab, Scene.Find("PickUps"));
        obj.Transform.Position = lanes.enemySpawnPoints[currentLane].Position;
        var coin = obj.GetBehaviour<PickUpBehaviour>();
        if (coin == null) return;
        coin.currentLane = currentLane;
        coin.OnPlaced();
        pickUps.Add(coin);
    }

    public void DestroyAllPickUps()
    {
        for (int i = pickUps.Count - 1; i >= 0; i--) Scene.DestroyImmediate(pickUps[i].Object);
        pickUps.Clear();
    }
}

/// <summary>A coin: collected by a character touching it in its own lane.</summary>
public sealed class PickUpBehaviour : Behaviour
{
    public int currentLane;
    /// <summary>The sound object enabled on pick-up; it plays its sound when shown.</summary>
    public SceneObject? pickUpSound;
    bool _taken;
    int _templateLane;
    // The scene's scratch list for one walk over renderers.
    List<SpriteRenderer> Renderers => Scene.Scratch<SpriteRenderer>();

    protected override void OnCreatedForPool()
    {
        base.OnCreatedForPool();
        _templateLane = currentLane;
    }

    // The sound object comes home with the coin (the pool brings moved parts back); the coin is untaken.
    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        currentLane = _templateLane;
        _taken = false;
    }

    /// <summary>Draws the coin in front of its lane's characters' feet.</summary>
    public void OnPlaced()
    {
        Object.GetBehavioursInChildren(Renderers, true);
        foreach (var r in Renderers) r.SortingOrder = 5 * (3 - currentLane) + 1;
    }

    protected override void Update()
    {
        Transform.Translate(GameManager.WorldStepFor(currentLane), 0f);
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        var character = other.Object.GetBehaviour<Character>();
        if (character == null || character.currentLane != currentLane) return;
        PickUp();
    }

    public void PickUp()
    {
        if (_taken) return;
        _taken = true;
        Scene.Game().PlayerRoundDataControl?.AddCoin(1);
        Scene.Game().Facts.RaiseCoinCollected();
        if (pickUpSound != null)
        {
            // The sound outlives the coin: it leaves the coin before the coin goes.
            pickUpSound.SetParent(null, keepWorldPosition: true);
            pickUpSound.SetActive(true);
            Scene.Destroy(pickUpSound, 2f);
        }
        DestroyPickUp();
    }

    public void DestroyPickUp()
    {
        PickUpManager.instance?.pickUps.Remove(this);
        Scene.Destroy(Object);
    }
}
