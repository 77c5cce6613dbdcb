using System.Numerics;
using Lanebreaker.SceneSetup;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Art;

/// <summary>The kinds of skeletal figure the game draws.</summary>
public enum FigureKind { Fighter, Common, Blocker, Jumper, Cloner, Boss }

/// <summary>
/// Builds the animated skeletal figures of the fighter and the enemies: eleven painted limbs named as
/// <see cref="LimbName"/>, the mounts where gear hangs ("FrontHandWeapon", "BackHandWeapon", "Hat"), and an
/// animator playing the kind's state machine. Sprites and state machines are made once per process.
/// </summary>
public static class CharacterFigures
{
    public const string FrontHandWeapon = "FrontHandWeapon", BackHandWeapon = "BackHandWeapon", Hat = "Hat";
    /// <summary>Builds the figure of that kind under a child "Body" of the parent and returns its animator.</summary>
    public static Animator Build(SceneObject parent, FigureKind kind)
    {
        var art = FigureArt.For(kind);
        var scene = parent.Scene;
        var body = scene.CreateObject("Body", parent);
        body.Transform.LocalScale = new Vector3(art.Scale, art.Scale, 1f);
        float m = art.Mirrored ? -1f : 1f;

        var limbs = new LimbDefinition[11];
        for (int i = 0; i < FigureArt.BuildOrder.Length; i++)
        {
            var d = art.Limbs[(int)FigureArt.BuildOrder[i]];
            limbs[i] = art.Mirrored ? d with { Position = new Vector2(-d.Position.X, d.Position.Y), Rotation = -d.Rotation, FlipX = true } : d;
        }
        var figure = Figure.Build(body, new FigureDefinition(kind.ToString(), limbs));
        figure.SortingLayer = SortingLayers.Characters;

        using (scene.Building())
        {
            // The gear (Combat.CharacterEquipment) hangs on these.
            Mount(figure, LimbName.LowerRightArm, FrontHandWeapon, art.FrontHand * new Vector2(m, 1f));
            Mount(figure, LimbName.LowerLeftArm, BackHandWeapon, art.BackHand * new Vector2(m, 1f));
            Mount(figure, LimbName.Head, Hat, art.HatMount * new Vector2(m, 1f));
        }

        var animator = body.AddBehaviour<Animator>();
        animator.Controller = ControllerFor(kind);
        return animator;
    }

    /// <summary>The run state of a weapon animation index (0 sword, 1 polearm, 2 fists, 3 axe, 4 unarmed).</summary>
    public static string RunStateName(int weaponIndex) => FighterMoves.RunState(weaponIndex);

    /// <summary>The strike state of a weapon animation index and chain step (0, 1, 2).</summary>
    public static string StrikeStateName(int weaponIndex, int sequence) => FighterMoves.StrikeState(weaponIndex, sequence);

    /// <summary>The state machine shared by every figure of the kind.</summary>
    public static AnimatorController ControllerFor(FigureKind kind)
    {
        lock (Controllers)
        {
            if (Controllers.TryGetValue(kind, out var c)) return c;
            var art = FigureArt.For(kind);
            return Controllers[kind] = kind == FigureKind.Fighter ? FighterMoves.Controller(art) : EnemyMoves.Controller(art);
        }
    }

    static readonly Dictionary<FigureKind, AnimatorController> Controllers = new();

    static SceneObject Mount(Figure figure, LimbName limb, string name, Vector2 at)
    {
        var mount = figure.Scene.CreateObject(name, figure.GetLimb(limb.ToString()));
        mount.Transform.LocalPosition = new Vector3(at, 0f);
        return mount;
    }
}
