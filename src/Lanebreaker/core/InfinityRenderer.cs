/*
 * Lays a row of sprite tiles end to end at start, then shifts them all by the world's step each
 * frame and moves a tile that has passed the starting point to the right end of the row. Scrolling
 * waits until a camera has once seen the first tile. Stop and Play switch the Enabled flag, which
 * LanesManager also sets directly on its strips.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>An endless strip of tiles that scrolls with the world at its parallax factor and wraps around.</summary>
public sealed class InfinityRenderer : Behaviour
{
    public List<SpriteRenderer> renderers = new();
    public bool hasEverBeenVisible;
    public Vector3 initialPosition;
    public int laneIndex;
    public float parallaxOffsetPercent = 1.0f;
    public float safeOffset;

    protected override void Start()
    {
        if (renderers.Count == 0) return;
        initialPosition = renderers[0].Transform.Position;
        // Translate adds this running offset to where a tile already stands, so the tiles are
        // expected to share one starting spot. With widths of 10 and a safeOffset of 0.5 the
        // shifts are 0, 9.5 and 19.
        float s = 0f;
        foreach (var tile in renderers)
        {
            tile.Transform.Translate(s, 0f);
            s += tile.Bounds.Width - safeOffset;
        }
    }

    public void Stop() => Enabled = false;

    public void Play() => Enabled = true;

    protected override void Update()
    {
        if (renderers.Count == 0) return;
        if (!hasEverBeenVisible)
        {
            if (!Camera.AnySees(Scene, renderers[0].Bounds)) return;
            hasEverBeenVisible = true;
        }
        var game = Scene.Game().GameManager;
        if (game == null) return;
        float dx = game.GetCurrentGameSpeed(laneIndex, parallaxOffsetPercent);
        for (int i = 0; i < renderers.Count; i++) renderers[i].Transform.Translate(dx, 0f);

        for (int i = 0; i < renderers.Count; i++)
        {
            var tile = renderers[i];
            var box = tile.Bounds;
            if (!(box.Max.X < initialPosition.X)) continue;
            var p = tile.Transform.Position;
            // The tile's origin may not be its left edge; keep the box's left edge on the join.
            float originToLeft = p.X - box.Min.X;
            // The right edge is measured afresh for each wrapping tile, so two that wrap in the
            // same frame line up one behind the other instead of stacking.
            tile.Transform.Position = new Vector3(FurthestRightEdge() - safeOffset + originToLeft, p.Y, p.Z);
        }
    }

    float FurthestRightEdge()
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i < renderers.Count; i++)
        {
            float right = renderers[i].Bounds.Max.X;
            if (right > best) best = right;
        }
        return best;
    }
}
