using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Editor;

/// <summary>The fighter: his body, collider, rigid body and the markers his leaps use.</summary>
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
        return fighter;
    }
}
