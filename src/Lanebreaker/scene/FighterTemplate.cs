using Lanebreaker.Input;
using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>The fighter: his body, collider, rigid body, the markers his leaps use, and the player's controls.</summary>
public static class FighterTemplate
{
    public static PlayerControl Build(Engine.Scene scene, GameplayParameters parameters)
    {
        var root = scene.CreateObject("Player");
        var fighter = root.AddBehaviour<PlayerControl>();
        fighter.gameplayParameters = parameters;
        fighter.raggedDeadBody = EffectTemplates.FighterRagdoll;
        var box = root.AddBehaviour<BoxCollider2D>();
        box.Size = new Vector2(0.7f, 1.6f);
        box.Offset = new Vector2(0f, 0.8f);
        var rb = root.AddBehaviour<Rigidbody2D>();
        rb.FreezeRotation = true;
        fighter.anim = CharacterFigures.Build(root, FigureKind.Fighter);
        // His gear glows in the rank's colour; the catalogue puts the stored weapon and hat on at start.
        fighter.equipment = Dress(root, fighter.anim, useLevelNeonColor: true);
        // Only his weapons leave a streak when they strike.
        fighter.equipment.weaponTrail = WeaponTrail(root);
        // The ragdoll takes the body's place at death.
        fighter.disableOnDeath.Add(fighter.anim.Object);

        // Where a leap aims (detached at start) and its mirror image about the fighter, for the camera.
        scene.CreateObject("rangeMarker", root).Transform.LocalPosition = new Vector3(2f, 0.8f, 0f);
        scene.CreateObject("derangeMarker", root).Transform.LocalPosition = new Vector3(-2f, 0.8f, 0f);

        fighter.attackFlash = AttackFlash(scene, root);
        BuildControls(scene);
        fighter.sounds = AudioTemplate.DressFighter(fighter);
        fighter.sfx = new Audio.EffectsPlayer();
        return fighter;
    }

    /// <summary>The character's gear slots on its figure's mounts: weapons in the front hand, a back fist, the hat.</summary>
    public static CharacterEquipment Dress(SceneObject root, Animator anim, bool useLevelNeonColor, Rgba? neon = null)
    {
        var gear = root.AddBehaviour<CharacterEquipment>();
        gear.useLevelNeonColor = useLevelNeonColor;
        if (neon is { } colour) gear.gearNeonColor = colour;
        var figure = anim.Object.GetBehaviour<Figure>()!;
        Transform? Mount(Art.LimbName limb, string name) => figure.GetLimb(limb.ToString())?.FindChild(name)?.Transform;
        var front = Mount(Art.LimbName.LowerRightArm, CharacterFigures.FrontHandWeapon);
        gear.swordSlot = gear.axeSlot = gear.poleSlot = gear.fistFront = front;
        gear.fistBack = Mount(Art.LimbName.LowerLeftArm, CharacterFigures.BackHandWeapon);
        gear.hatSlot = Mount(Art.LimbName.Head, CharacterFigures.Hat);
        // The forearms are the hands the weapons sit over and under.
        var character = root.GetBehaviour<Character>()!;
        character.rightHand = figure.GetRenderer(Art.LimbName.LowerRightArm.ToString());
        character.leftHand = figure.GetRenderer(Art.LimbName.LowerLeftArm.ToString());
        gear.BuildHolders();
        return gear;
    }

    // The streak behind the weapon's tip, over the figures; the equipment aims and colours it.
    static SpriteTrail WeaponTrail(SceneObject root)
    {
        var trail = root.Scene.CreateObject("WeaponTrail", root).AddBehaviour<SpriteTrail>();
        trail.segment = EffectArt.Flare;
        trail.segmentCount = 14;
        trail.lifetime = 0.15f;
        trail.width = 0.3f;
        trail.sortingLayer = SortingLayers.Effects;
        trail.sortingOrder = -10;
        return trail;
    }

    // A short spray of sparks in front of the blade when an enemy comes within reach.
    static ParticleEmitter AttackFlash(Engine.Scene scene, SceneObject root)
    {
        var obj = scene.CreateObject("AttackFlash", root);
        obj.Transform.LocalPosition = new Vector3(0.6f, 1.0f, 0f);
        var flash = obj.AddBehaviour<ParticleEmitter>();
        flash.PlayOnAwake = false;
        flash.Duration = 0.15f;
        flash.RateOverTime = 0f;
        flash.AddBurst(0f, 10);
        flash.MinLifetime = 0.12f;
        flash.MaxLifetime = 0.25f;
        flash.MinSpeed = 3f;
        flash.MaxSpeed = 6f;
        flash.Direction = 0f;
        flash.Spread = 70f;
        flash.StartSize = 0.14f;
        flash.EndSize = 0.02f;
        flash.StartColor = Rgba.FromHex("#b8f6ff");
        flash.EndColor = Rgba.FromHex("#00e5ff").WithAlpha(0f);
        flash.BlendMode = BlendMode.Additive;
        flash.SortingLayer = SortingLayers.Effects;
        return flash;
    }

    static void BuildControls(Engine.Scene scene)
    {
        var obj = scene.CreateObject("PlayerInputControl");
        var controls = obj.AddBehaviour<PlayerInputControl>();
        controls.screenAreaInputEnabled = true;

        // The on-screen stick shows only in joystick mode.
        var stickObject = scene.CreateObject("VirtualJoystick", obj);
        var stick = stickObject.AddBehaviour<OnScreenJoystick>();
        stick.ShowIdle = true;
        stick.BaseColor = Rgba.FromHex("#00e5ff").WithAlpha(0.3f);
        stick.KnobColor = Rgba.FromHex("#b8f6ff").WithAlpha(0.75f);
        stickObject.SetActive(false);
        controls.virtualJoystickObj = stickObject;
        controls.joystick = stick;
    }
}
