using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>A colour cycle: the renderers drift from each colour to the next.</summary>
public sealed class ColorChangeStruct
{
    public List<Rgba> colors = new();
    public List<SpriteRenderer> colorChangeObjects = new();
}

/// <summary>A sprite cycle: the next sprite fades in over the current one on an overlay renderer.</summary>
public sealed class TrackChangeStruct
{
    public List<Sprite> sprites = new();
    public List<SpriteRenderer> track = new();
    public List<SpriteRenderer> trackAux = new();
}

/// <summary>Slowly cycles a scenery's colours and sprites for as long as it lives.</summary>
public sealed class ScenarioColorTween : Behaviour
{
    public List<ColorChangeStruct> colorChangeStructs = new();
    public List<TrackChangeStruct> moonChangeStruct = new();
    public List<TrackChangeStruct> trackChangeStruct = new();
    public float colorChangeTime = 100f;

    protected override void Start()
    {
        foreach (var c in colorChangeStructs) StartRoutine("ColorRoutine", ColorRoutine(c));
        foreach (var t in trackChangeStruct) StartRoutine("SpriteRoutine", SpriteRoutine(t));
        foreach (var t in moonChangeStruct) StartRoutine("SpriteRoutine", SpriteRoutine(t));
    }

    IEnumerator<Wait> ColorRoutine(ColorChangeStruct cycle)
    {
        float t = 0f;
        int i = 0;
        int n = cycle.colors.Count;
        if (n == 0) yield break;
        while (true)
        {
            while (t >= colorChangeTime) { t = 0f; i = (i + 1) % n; }
            t += Scene.Time.DeltaTime;
            var colour = Rgba.Lerp(cycle.colors[i], cycle.colors[(i + 1) % n], t / colorChangeTime);
            // The renderer keeps its own alpha: the scenery cross-fade drives it.
            foreach (var r in cycle.colorChangeObjects) r.Color = colour.WithAlpha(r.Color.A);
            yield return Wait.NextFrame;
        }
    }

    IEnumerator<Wait> SpriteRoutine(TrackChangeStruct cycle)
    {
        float t = 0f;
        int i = 0;
        int n = cycle.sprites.Count;
        if (n == 0) yield break;
        while (true)
        {
            while (t >= colorChangeTime) { t = 0f; i = (i + 1) % n; }
            t += Scene.Time.DeltaTime;
            float alpha = Math.Clamp(t / colorChangeTime, 0f, 1f);
            var next = cycle.sprites[(i + 1) % n];
            for (int k = 0; k < cycle.track.Count; k++)
            {
                cycle.track[k].Sprite = cycle.sprites[i];
                if (k < cycle.trackAux.Count)
                {
                    cycle.trackAux[k].Sprite = next;
                    cycle.trackAux[k].Color = Rgba.White.WithAlpha(alpha);
                }
            }
            yield return Wait.NextFrame;
        }
    }
}
