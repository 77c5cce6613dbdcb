using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Art;

/// <summary>One layer of an item's picture on a figure: "Base" (metal, through the figure's tint) or "Neon" (the glow).</summary>
public sealed record GearLayer(string Name, Sprite Sprite, bool Additive, Rgba Color);

/// <summary>
/// Everything drawn of one item: the three menu layers and the pictures on the figures. The menus show every item
/// at once, so those are painted with it; the figures wear one or two, so theirs are painted when first asked for
/// (by the fighter, or by <see cref="EquipmentArt.PaintWorn"/> on a worker after the first frame).
/// </summary>
public sealed class GearPictures
{
    public required Sprite MenuBase { get; init; }
    public required Sprite MenuNeon { get; init; }
    public required Sprite MenuNeonEffect { get; init; }
    internal Lazy<(IReadOnlyList<GearLayer> held, IReadOnlyList<GearLayer> back, IReadOnlyList<GearLayer> worn)> OnFigures { get; init; } = null!;
    /// <summary>The weapon in the front hand (for fists: the front fist); empty for a hat.</summary>
    public IReadOnlyList<GearLayer> Held => OnFigures.Value.held;
    /// <summary>The back fist; empty for everything else.</summary>
    public IReadOnlyList<GearLayer> HeldBack => OnFigures.Value.back;
    /// <summary>The hat on the head; empty for a weapon.</summary>
    public IReadOnlyList<GearLayer> Worn => OnFigures.Value.worn;
}

/// <summary>
/// The pictures of every item, painted by code from its look (a shape of its kind, proportions, two colours),
/// once per process. <see cref="PaintAll"/> runs at start-up on workers and <see cref="PaintWorn"/> after the first
/// frame; a request before either paints on demand.
/// </summary>
public static class EquipmentArt
{
    /// <summary>Pixels per world unit of the pictures on the figures (the figures' own density).</summary>
    public const float FigurePpu = 140f;
    /// <summary>Pixels per world unit of the menu pictures.</summary>
    public const float MenuPpu = 140f;

    static readonly ConcurrentDictionary<string, GearPictures> Cache = new(StringComparer.Ordinal);

    // Each item remembers its pictures once asked for, without a key built again.
    static readonly ConditionalWeakTable<Equipment, GearPictures> Asked = new();

    /// <summary>The item's pictures (painted on first request; the same look of the same id is painted once per process).</summary>
    public static GearPictures For(Equipment item)
    {
        if (Asked.TryGetValue(item, out var known)) return known;
        var l = item.look;
        string key = string.Join("|", item.weaponID, item.weaponType, l.shape, l.length, l.width, l.metal, l.trim);
        var pictures = Cache.GetOrAdd(key, _ => Paint(item));
        Asked.AddOrUpdate(item, pictures);
        return pictures;
    }

    /// <summary>Paints the menu pictures of every item given (start-up).</summary>
    public static void PaintAll(IEnumerable<Equipment> items)
    {
        foreach (var item in items) _ = For(item);
    }

    /// <summary>Paints the pictures on the figures of every item given, so equipping one never paints mid-game.</summary>
    public static void PaintWorn(IEnumerable<Equipment> items)
    {
        foreach (var item in items) _ = For(item).OnFigures.Value;
    }

    static GearPictures Paint(Equipment item)
    {
        // Sprite names carry no "n" but in the glow layers: the menus tell the layers apart by it.
        string key = Hash(item.weaponID);
        var look = item.look;
        var metal = Rgba.FromHex(look.metal);
        var trim = Rgba.FromHex(look.trim);
        var sketch = new GearSketch { Metal = metal, Trim = trim };
        GearShapes.Draw(sketch, item.weaponType, look);

        // Weapons lie at a slant in the menus, hats stand upright.
        float slant = item.weaponType switch { WeaponType.Hats => 0f, WeaponType.Fists => 20f, _ => 45f };
        var (menuBase, menuNeon, menuPulse) = sketch.Paint("gear_" + key, MenuPpu * MenuScale(item.weaponType), slant, centred: true);
        return new GearPictures
        {
            MenuBase = menuBase,
            MenuNeon = menuNeon,
            MenuNeonEffect = menuPulse,
            OnFigures = new(() => PaintOnFigures(sketch, key, item.weaponType), LazyThreadSafetyMode.ExecutionAndPublication),
        };
    }

    static (IReadOnlyList<GearLayer>, IReadOnlyList<GearLayer>, IReadOnlyList<GearLayer>) PaintOnFigures(GearSketch sketch, string key, WeaponType type)
    {
        var (heldBase, heldNeon, _) = sketch.Paint("held_" + key, FigurePpu);

        var layers = new[]
        {
            new GearLayer("Base", heldBase, false, Rgba.White),
            new GearLayer("Neon", heldNeon, true, Rgba.White),
        };
        IReadOnlyList<GearLayer> none = Array.Empty<GearLayer>();
        IReadOnlyList<GearLayer> back = none;
        if (type == WeaponType.Fists)
        {
            // The back fist is the same piece, a shade darker: it stands in the shadow of the body.
            back = new[]
            {
                new GearLayer("Base", heldBase, false, new Rgba(0.62f, 0.62f, 0.66f)),
                new GearLayer("Neon", heldNeon, true, Rgba.White),
            };
        }
        bool hat = type == WeaponType.Hats;
        return (hat ? none : layers, back, hat ? layers : none);
    }

    // Long polearms are painted smaller so every menu picture has about the same size.
    static float MenuScale(WeaponType type) => type switch
    {
        WeaponType.Polearms => 0.75f,
        WeaponType.Fists => 2.2f,
        WeaponType.Hats => 1.7f,
        _ => 1f,
    };

    static string Hash(string id)
    {
        uint h = 2166136261;
        foreach (char c in id) h = (h ^ c) * 16777619;
        return h.ToString("x8");
    }
}

/// <summary>An item's menu pictures, painted from its look.</summary>
public static class EquipmentPictures
{
    extension(Equipment item)
    {
        /// <summary>Menu picture, base layer.</summary>
        public Sprite weaponUISpriteBase => EquipmentArt.For(item).MenuBase;
        /// <summary>Menu picture, glow layer (tinted with the glow colour).</summary>
        public Sprite weaponUISpriteNeon => EquipmentArt.For(item).MenuNeon;
        /// <summary>Menu picture, pulsing glow layer.</summary>
        public Sprite weaponUISpriteNeonEffect => EquipmentArt.For(item).MenuNeonEffect;
    }
}
