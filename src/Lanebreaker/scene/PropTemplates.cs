/*
 * Supplies the builders for two lane props, a hole and a coin, and hands them to the template
 * registry under fixed keys. Register passes only the method references; the parts are made when a
 * builder is called with a root object. Both builders work alike: the root gets the physics layer,
 * the behaviour and the trigger collider, and the drawn parts hang on child objects with their own
 * offsets.
 */
using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>The hole and coin templates.</summary>
public static class PropTemplates
{
    public const string Hole = "Obstacles/Hole";
    public const string Coin = "PickUps/Coin";

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(Hole, BuildHole);
        templates.Register(Coin, BuildCoin);
    }

    static void BuildHole(SceneObject root)
    {
        var scene = root.Scene;
        // PhysicsLayers.Define switches off this layer's contact with the grounds, the ragdolls
        // and the enemy sensors.
        root.Layer = PhysicsLayers.Zones;
        root.AddBehaviour<Hole>();
        var trigger = root.AddBehaviour<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(1.9f, 0.5f);
        trigger.Offset = new Vector2(0f, 0.1f);

        var pit = scene.CreateObject("Pit", root).AddBehaviour<SpriteRenderer>();
        pit.Sprite = PropArt.Pit;
        pit.SortingLayer = SortingLayers.Ground;
        pit.SortingOrder = 5;
        pit.Transform.LocalPosition = new Vector3(0, -0.1f, 0);

        var mask = scene.CreateObject("Mask", root).AddBehaviour<SpriteMask>();
        mask.Sprite = PropArt.PitMask;
        mask.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        mask.CustomRange = true;
        mask.FrontSortingLayer = mask.BackSortingLayer = SortingLayers.Ground;
    }

    static void BuildCoin(SceneObject root)
    {
        var scene = root.Scene;
        root.Layer = PhysicsLayers.Pickups;
        var coin = root.AddBehaviour<PickUpBehaviour>();
        var trigger = root.AddBehaviour<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.35f;
        // The circle reaches from 0.35 to 1.05 above the root and shares its centre with the glow
        // and the face, so move all three together.
        trigger.Offset = new Vector2(0f, 0.7f);

        var glow = scene.CreateObject("Glow", root).AddBehaviour<SpriteRenderer>();
        glow.Sprite = PropArt.CoinGlow;
        glow.Blend = BlendMode.Additive;
        glow.SortingLayer = SortingLayers.Characters;
        glow.Transform.LocalPosition = new Vector3(0, 0.7f, 0);

        var face = scene.CreateObject("Face", root);
        face.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var sprite = face.AddBehaviour<SpriteRenderer>();
        sprite.Sprite = PropArt.Coin;
        sprite.SortingLayer = SortingLayers.Characters;
        face.AddBehaviour<CoinSpin>();

        // The pick-up sound object; the audio side fills in its player.
        var sound = scene.CreateObject("PickUpSound", root);
        // Switched off before it is dressed; the other order would dress a live object.
        sound.SetActive(false);
        coin.pickUpSound = sound;
        AudioTemplate.DressPickUpSound(sound);
    }
}
