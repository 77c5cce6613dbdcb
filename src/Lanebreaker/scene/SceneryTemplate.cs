using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// Builds one scenery: sky and moon, three parallax skylines, the three lane grounds with their colliders and
/// standing and spawn points, a skyline reflection on the wet lanes, and the colour and sprite cycles.
/// </summary>
public static class SceneryTemplate
{
    const int TilesPerStrip = 3;

    public static void Build(SceneObject root, SceneryStyle style)
    {
        var scene = root.Scene;
        var art = SceneryArt.For(style);
        float half = StageLayout.HalfViewWidth(scene.Screen.RequestedWidth, scene.Screen.RequestedHeight);
        // The strips start well left of the view: the camera rig leans that way on long strikes.
        float stripStart = -half - 1.5f;

        var lanes = root.AddBehaviour<LanesManager>();
        var tint = root.AddBehaviour<ScenarioColorTween>();
        tint.colorChangeTime = 30f;

        // Sky: barely moves, so the stars drift.
        var sky = Strip(root, "Sky", art.Sky, SortingLayers.Sky, 0, new Vector2(stripStart, -StageLayout.CameraSize), 0.02f);
        lanes.bgAutoScroll.Add(sky);

        BuildStars(root, half);

        var moon = Sprite(root, "Moon", art.Moons[0], SortingLayers.Sky, 5, new Vector2(half * 0.42f, 3.3f));
        var moonAux = Sprite(moon.Object, "MoonNext", art.Moons[Math.Min(1, art.Moons.Length - 1)], SortingLayers.Sky, 6, Vector2.Zero);
        moonAux.Color = Rgba.White.WithAlpha(0f);
        tint.moonChangeStruct.Add(new TrackChangeStruct { sprites = art.Moons.ToList(), track = { moon }, trackAux = { moonAux } });

        lanes.bgAutoScroll.Add(Strip(root, "FarSkyline", art.Far, SortingLayers.Far, 0, new Vector2(stripStart, StageLayout.HorizonY), 0.1f));
        lanes.bgAutoScroll.Add(Strip(root, "MidSkyline", art.Mid, SortingLayers.Mid, 0, new Vector2(stripStart, StageLayout.HorizonY), 0.25f));
        lanes.bgAutoScroll.Add(Strip(root, "NearProps", art.Near, SortingLayers.Near, 0, new Vector2(stripStart, StageLayout.HorizonY - 0.05f), 0.5f));

        // The skyline mirrored on the wet lanes; the reflections setting switches it.
        var reflection = Strip(root, "SkylineReflection", art.Mid, SortingLayers.Reflection, 0, new Vector2(stripStart, StageLayout.HorizonY), 0.25f);
        foreach (var r in reflection.renderers)
        {
            r.FlipY = true;
            r.Color = Rgba.White.WithAlpha(0.16f);
            r.Blend = BlendMode.Additive;
            // Flipped about the horizon: the tile hangs below it.
            r.Transform.Translate(0, -art.Mid.WorldSize.Y);
        }
        lanes.bgAutoScroll.Add(reflection);
        lanes.scenarioReflections.Add(reflection.Object);

        var glow = new ColorChangeStruct { colors = style.Neon.ToList() };
        for (int lane = 2; lane >= 0; lane--)
        {
            float y = StageLayout.LaneY[lane];
            // The lane grounds are "Tile1".."Tile3" (lane + 1): holes find their height by that name.
            var ground = scene.CreateObject("Tile" + (lane + 1), root);
            ground.Transform.LocalPosition = new Vector3(0, y, 0);
            ground.Layer = PhysicsLayers.Ground;
            var strip = ground.AddBehaviour<InfinityRenderer>();
            strip.safeOffset = 0.02f;
            var cycle = new TrackChangeStruct { sprites = art.Lanes[lane].ToList() };
            // Ground orders 2, 1, 0 (nearest first) are the ranges the holes' masks cut.
            int order = 2 - lane;
            for (int i = 0; i < TilesPerStrip; i++)
            {
                var tile = Sprite(ground, "Part" + i, art.Lanes[lane][0], SortingLayers.Ground, order, new Vector2(stripStart, -StageLayout.LaneTileHeight / 2));
                var aux = Sprite(tile.Object, "Next", art.Lanes[lane][1], SortingLayers.Ground, order, Vector2.Zero);
                aux.Color = Rgba.White.WithAlpha(0f);
                tile.MaskInteraction = aux.MaskInteraction = MaskInteraction.VisibleOutsideMask;
                var edge = Sprite(tile.Object, "Glow", art.LaneGlow, SortingLayers.Ground, order, new Vector2(0, StageLayout.LaneTileHeight));
                edge.Blend = BlendMode.Additive;
                edge.Color = style.Neon[0].WithAlpha(0.7f);
                strip.renderers.Add(tile);
                cycle.track.Add(tile);
                cycle.trackAux.Add(aux);
                glow.colorChangeObjects.Add(edge);
            }
            tint.trackChangeStruct.Add(cycle);
            var collider = ground.AddBehaviour<BoxCollider2D>();
            collider.Size = new Vector2(400f, 0.2f);
            collider.Offset = new Vector2(0, -0.1f);
            lanes.tilesColliders.Insert(0, collider);
        }
        tint.colorChangeStructs.Add(glow);

        float fighterX = -half + StageLayout.FighterFromLeftEdge;
        float spawnX = half + StageLayout.SpawnBeyondRightEdge;
        for (int lane = 0; lane < 3; lane++)
        {
            var stand = scene.CreateObject("StandPoint" + lane, root);
            stand.Transform.LocalPosition = new Vector3(fighterX, StageLayout.LaneY[lane], 0);
            lanes.playerTilePositions.Add(stand.Transform);
            var spawn = scene.CreateObject("SpawnPoint" + lane, root);
            spawn.Transform.LocalPosition = new Vector3(spawnX, StageLayout.LaneY[lane], 0);
            lanes.enemySpawnPoints.Add(spawn.Transform);
        }

        // The stage lip in front of the nearest lane; a fall drops behind it.
        lanes.bgAutoScroll.Add(Strip(root, "Kerb", art.Kerb, SortingLayers.Foreground, 0, new Vector2(stripStart, -StageLayout.CameraSize - 0.1f), 1f));

        // A low glow along the horizon ties the skyline to the road.
        var haze = Sprite(root, "HorizonHaze", art.Haze, SortingLayers.Near, 5, new Vector2(0, StageLayout.HorizonY + 0.2f));
        haze.Size = new Vector2(half * 2 + 2, 2.4f);
        haze.Blend = BlendMode.Additive;

        EffectTemplates.BuildCameraEffects(root, style.Stormy);
    }

    // A field of small stars between the sky and the moon, over the skylines; it stands still while the sky drifts.
    static void BuildStars(SceneObject root, float half)
    {
        const float scale = 0.16f;
        var field = root.Scene.CreateObject("Stars", root);
        // Built asleep: the generator scatters its stars when it wakes, and it needs its template first.
        field.SetActive(false);
        float bottom = StageLayout.HorizonY + 1.2f;
        field.Transform.LocalPosition = new Vector3(0f, (bottom + StageLayout.CameraSize) / 2f, 0f);
        field.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var template = Sprite(field, "Star", Art.EffectArt.Star, SortingLayers.Sky, 2, Vector2.Zero);
        var stars = field.AddBehaviour<Presentation.StarGenerator>();
        stars.starPrefab = template.Object;
        stars.starCount = 40;
        stars.starWidth = half / scale;
        stars.starHeight = (StageLayout.CameraSize - bottom) / 2f / scale;
        field.SetActive(true);
    }

    static SpriteRenderer Sprite(SceneObject parent, string name, Sprite sprite, int layer, int order, Vector2 localPosition)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(localPosition, 0);
        var r = obj.AddBehaviour<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }

    static InfinityRenderer Strip(SceneObject parent, string name, Sprite sprite, int layer, int order, Vector2 start, float parallax)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        var strip = obj.AddBehaviour<InfinityRenderer>();
        strip.parallaxOffsetPercent = parallax;
        strip.safeOffset = 0.02f;
        for (int i = 0; i < TilesPerStrip; i++) strip.renderers.Add(Sprite(obj, "Part" + i, sprite, layer, order, start));
        return strip;
    }
}
