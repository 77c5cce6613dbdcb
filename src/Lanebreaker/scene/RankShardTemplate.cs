using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Art;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The rank shard: in the scene, floating behind the fighter's shoulder with its orbiting small shards; on the
/// main menu, a badge with the shard, the rank number and the tier's name.
/// </summary>
public static class RankShardTemplate
{
    const float Scale = 1.1f;

    public static ShardManager BuildSceneShard(Engine.Scene scene, PlayerControl fighter, ShardProgressionManager rank)
    {
        // Where the swarm settles: above and behind the fighter, moving with him.
        var anchor = scene.CreateObject("ShardPlace", fighter.Object);
        anchor.Transform.LocalPosition = new Vector3(-0.8f, 0.85f, 0f);

        // The swarm itself: his leaps push it back, and it drifts to its place again.
        var holder = scene.CreateObject("ShardsHolder");
        holder.Transform.Position = anchor.Transform.Position;
        fighter.shardHolder = holder.Transform;
        var managerObject = scene.CreateObject("ShardManager", holder);
        var manager = managerObject.AddBehaviour<ShardManager>();
        var target = scene.CreateObject("PosSetter", managerObject);

        var main = scene.CreateObject("MainShard").AddBehaviour<SpriteRenderer>();
        main.SortingLayer = SortingLayers.Characters;
        main.SortingOrder = 40;
        main.Sprite = rank.ShardSprite(0, 0);
        main.Blend = BlendMode.Alpha;
        // Its streak, in the rank's colour, just behind it (the manager switches and colours it).
        var trail = main.Object.AddBehaviour<SpriteTrail>();
        trail.segment = Art.EffectArt.Flare;
        trail.segmentCount = 16;
        trail.lifetime = 0.35f;
        trail.width = 0.22f;
        trail.color = Rgba.White.WithAlpha(0.7f);
        trail.sortingLayer = SortingLayers.Characters;
        trail.sortingOrder = 39;

        // The rig of one small shard, copied per shard: z-spin, x-spin, y-spin, marker.
        var rig = scene.CreateObject("MiniShardRig", managerObject);
        var z = scene.CreateObject("ShardZ", rig);
        var x = scene.CreateObject("ShardX", z);
        var y = scene.CreateObject("ShardY", x);
        scene.CreateObject("PosSetter", y);
        rig.SetActive(false);

        manager.shardsHolder = holder.Transform;
        manager.shardDefinedPosition = anchor.Transform;
        manager.posSetter = target.Transform;
        manager.srPrefab = main;
        manager.shardTrail = trail;
        manager.miniShard = rig;
        manager.scale = Scale;
        rank.shardManager = manager;
        rank.rankUpSFX = Art.Sound.SoundBank.Instance.Get("RankUp");
        return manager;
    }

    /// <summary>The rank badge on the main menu: top right, beside the title, clear of the columns and the controls below.</summary>
    public static RankBadge BuildMenuBadge(SceneObject menu)
    {
        var panel = UiStyle.Panel(menu, "RankBadge", Placement.At(UiAlignment.UpperRight, -30f, 16f, 150f, 90f), UiStyle.Cyan).Object;
        var badge = panel.AddBehaviour<RankBadge>();
        badge.shard = Ui.Picture(panel, "Shard", Placement.At(UiAlignment.MiddleLeft, 2f, 0f, 64f, 64f), null);
        badge.rankText = UiStyle.Label(panel, "Rank", "RANK 1", Placement.At(UiAlignment.UpperLeft, 62f, 12f, 84f, 28f), 20f, UiStyle.TextColor);
        badge.tierText = UiStyle.Label(panel, "Tier", "", Placement.At(UiAlignment.UpperLeft, 62f, 44f, 84f, 36f), UiStyle.SmallSize, UiStyle.DimText);
        badge.tierText.Wrap = true;
        return badge;
    }
}
