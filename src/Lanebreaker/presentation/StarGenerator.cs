using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// Scatters a field of stars of random size and brightness around itself, copies of a template star (a sprite
/// or an image). Stars below the middle are dimmer, as near a horizon.
/// </summary>
public sealed class StarGenerator : Behaviour
{
    public int starCount = 40;
    /// <summary>Half-extents of the field.</summary>
    public float starWidth = 5f, starHeight = 3f;
    public SceneObject? starPrefab;
    public bool generateOnStart = true;
    public List<SceneObject> starRenderers = new();
    public List<float> starAlphas = new();
    /// <summary>The field's own random stream, so a sky never shifts what the game's seed deals.</summary>
    public int seed = 7;

    RandomSource? _random;

    // Generation happens on creation whatever the flag says.
    protected override void Awake() => Generate();

    public void Generate()
    {
        foreach (var star in starRenderers) Scene.Destroy(star);
        starRenderers.Clear();
        starAlphas.Clear();
        if (starPrefab == null) return;
        starPrefab.SetActive(true);
        var random = _random ??= new RandomSource(seed);
        for (int i = 0; i < starCount; i++)
        {
            float x = random.Range(-starWidth, starWidth);
            float y = random.Range(-starHeight, starHeight);
            float s = random.Range(0.3f, 0.95f);
            float a = random.Range(0.4f, 1f);
            a = StarAlpha(a, y, starHeight);
            var star = Scene.Clone(starPrefab, Object);
            star.Transform.LocalScale = new Vector3(s, s, s);
            SetColor(star, Rgba.White.WithAlpha(a));
            star.Transform.LocalPosition = new Vector3(x, y, star.Transform.LocalPosition.Z);
            starAlphas.Add(a);
            starRenderers.Add(star);
        }
        starPrefab.SetActive(false);
    }

    /// <summary>A star's alpha after the dimming below the middle of the field.</summary>
    public static float StarAlpha(float drawn, float y, float halfHeight) =>
        y < 0f ? drawn * (y / 1.1f + halfHeight) / halfHeight : drawn;

    static void SetColor(SceneObject star, Rgba color)
    {
        if (star.GetBehaviour<Graphic>() is { } graphic) graphic.Color = color;
        else if (star.GetBehaviour<SpriteRenderer>() is { } sprite) sprite.Color = color;
    }
}
