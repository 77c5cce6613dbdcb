using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>Keeps a group of pieces from knocking into each other: removes their colliders or switches their pairs off.</summary>
public sealed class CollisionRemover : Behaviour
{
    public bool removeColliders;

    protected override void Start()
    {
        var colliders = Scene.Scratch<Collider2D>();
        Object.GetBehavioursInChildren(colliders, true);
        if (removeColliders)
        {
            foreach (var c in colliders) Scene.DestroyBehaviour(c);
            return;
        }
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++) Scene.Physics.IgnoreCollision(colliders[i], colliders[j]);
    }
}
