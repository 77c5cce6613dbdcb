using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Engine;

namespace Lanebreaker.Desktop.Tests;

/// <summary>
/// A still world made of the game's own art at fixed places (a scenery's sky, moon and skylines, the lanes' glow,
/// a slash, a ring, a flare, coins): what it looks like depends on the art and the renderer only, not on a run.
/// </summary>
static class BloomStillScene
{
    public static DrawList Build()
    {
        var art = SceneryArt.For(SceneryStyle.All[0]);
        var list = new DrawList { Background = new Rgba(0.02f, 0.01f, 0.06f) };
        void Put(Sprite s, float x, float y, float w, float h, BlendMode blend = BlendMode.Alpha, float degrees = 0f) =>
            list.AddQuad(s.Texture, s.Rect, new Vector2(x, y), new Vector2(w, h), Vector2.Zero, degrees, Rgba.White, blend);
        Put(art.Sky, 0, 0, 1280, 420);
        Put(art.Moons[0], 800, 60, 200, 200);
        Put(art.Far, 0, 220, 1280, 200);
        Put(art.Mid, 0, 260, 1280, 160);
        Put(art.Near, 0, 300, 1280, 120);
        for (int lane = 0; lane < 3; lane++) Put(art.LaneGlow, 0, 420 + lane * 90, 1280, 24, BlendMode.Additive);
        Put(EffectArt.SlashArc, 380, 440, 160, 80, BlendMode.Additive, 20f);
        Put(EffectArt.Ring, 700, 480, 96, 96, BlendMode.Additive);
        Put(EffectArt.Flare, 900, 500, 128, 128, BlendMode.Additive);
        for (int i = 0; i < 5; i++)
        {
            Put(PropArt.CoinGlow, 150 + i * 60, 600, 48, 48, BlendMode.Additive);
            Put(PropArt.Coin, 158 + i * 60, 608, 32, 32);
        }
        list.WorldCount = list.Count;
        return list;
    }
}
