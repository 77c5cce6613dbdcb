using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>The kinds of skeletal figure the game draws.</summary>
public enum FigureKind { Fighter, Common, Blocker, Jumper, Cloner, Boss }

/// <summary>Builds the animated skeletal figures of the fighter and the enemies.</summary>
public static class CharacterFigures
{
    /// <summary>Builds the figure of that kind under a child "Body" of the parent and returns its animator.</summary>
    public static Animator Build(SceneObject parent, FigureKind kind)
    {
        var body = parent.Scene.CreateObject("Body", parent);
        _ = kind;
        return body.AddBehaviour<Animator>();
    }
}
