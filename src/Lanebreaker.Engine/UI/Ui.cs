using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// Builds screens by code: each call makes one named object under a parent with its rectangle and widget,
/// and returns the widget. Colours default to the game's dark panels with white type.
/// </summary>
public static class Ui
{
    public static readonly Rgba PanelColor = new(0.04f, 0.05f, 0.09f, 0.92f);
    public static readonly Rgba ControlColor = new(0.12f, 0.14f, 0.22f, 1f);
    public static readonly Rgba AccentColor = new(0.2f, 0.85f, 1f, 1f);
    public static readonly Rgba TextColor = Rgba.White;

    /// <summary>A top-level canvas drawn at the given order (higher draws on top).</summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortOrder = 0, SceneObject? parent = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddBehaviour<RectTransform>().Set(Placement.Fill);
        var canvas = obj.AddBehaviour<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>The scene's pointer handling for the interface.</summary>
    public static UiEventSystem EventSystem(Scene scene) => UiEventSystem.For(scene);

    /// <summary>An empty rectangle to group or place widgets.</summary>
    public static RectTransform Node(SceneObject parent, string name, Placement place)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        var rt = obj.AddBehaviour<RectTransform>();
        rt.Set(place);
        return rt;
    }

    /// <summary>A flat-colour or sprite rectangle.</summary>
    public static Image Panel(SceneObject parent, string name, Placement place, Rgba color, Sprite? sprite = null, bool raycastTarget = true)
    {
        var image = Node(parent, name, place).Object.AddBehaviour<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A sprite shown at its own aspect, not catching pointers.</summary>
    public static Image Picture(SceneObject parent, string name, Placement place, Sprite? sprite, Rgba? tint = null)
    {
        var image = Panel(parent, name, place, tint ?? Rgba.White, sprite, raycastTarget: false);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>A line (or block) of text; readable over the world with a soft shadow.</summary>
    public static Text Label(SceneObject parent, string name, string text, float size, Rgba color, Placement place,
        TextAlign align = TextAlign.Center, bool shadow = true)
    {
        var label = Node(parent, name, place).Object.AddBehaviour<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        if (shadow) label.ShadowColor = new Rgba(0f, 0f, 0f, 0.6f);
        return label;
    }

    /// <summary>A button: a tinted background image with a child text "Text".</summary>
    public static Button Button(SceneObject parent, string name, string label, Placement place, Rgba? color = null,
        float fontSize = 28f, Rgba? textColor = null, Action? onClick = null)
    {
        var image = Panel(parent, name, place, color ?? ControlColor);
        var button = image.Object.AddBehaviour<Button>();
        button.TargetGraphic = image;
        Label(image.Object, "Text", label, fontSize, textColor ?? TextColor, Placement.Stretch(8, 4, 8, 4), shadow: false).ShrinkToFit = true;
        if (onClick != null) button.OnClick += onClick;
        return button;
    }

    /// <summary>A toggle: a box "Background" with a "Checkmark" inside on the left, and a "Label" beside it.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string label, bool isOn, Placement place,
        Action<bool>? onValueChanged = null, float fontSize = 24f, Rgba? textColor = null)
    {
        var root = Node(parent, name, place).Object;
        var toggle = root.AddBehaviour<Toggle>();
        var box = Panel(root, "Background", new Placement(new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f), Vector2.Zero, new(36f, 36f)), ControlColor);
        var check = Panel(box.Object, "Checkmark", Placement.Stretch(7, 7, 7, 7), AccentColor, raycastTarget: false);
        // The whole row catches the press, not only the box.
        var hitArea = root.AddBehaviour<Image>();
        hitArea.Color = Rgba.Clear;
        Label(root, "Label", label, fontSize, textColor ?? TextColor, Placement.Stretch(48, 0, 0, 0), TextAlign.Left);
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onValueChanged != null) toggle.OnValueChanged += onValueChanged;
        return toggle;
    }

    /// <summary>A drop-down: a button-like box with a caption "Label" and an "Arrow".</summary>
    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, Placement place,
        Action<int>? onValueChanged = null, float fontSize = 24f)
    {
        var image = Panel(parent, name, place, ControlColor);
        var dropdown = image.Object.AddBehaviour<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.ItemFontSize = fontSize;
        dropdown.CaptionText = Label(image.Object, "Label", "", fontSize, TextColor, Placement.Stretch(12, 2, 40, 2), TextAlign.Left, shadow: false);
        Label(image.Object, "Arrow", "v", fontSize, AccentColor, new Placement(new(1f, 0f), Vector2.One, new(1f, 0.5f), new(-8f, 0f), new(28f, 0f)), shadow: false);
        dropdown.AddOptions(options);
        if (onValueChanged != null) dropdown.OnValueChanged += onValueChanged;
        return dropdown;
    }

    /// <summary>A slider: a track "Background", a "Fill" up to the value and a "Handle".</summary>
    public static Slider Slider(SceneObject parent, string name, float min, float max, float value, Placement place,
        Action<float>? onValueChanged = null)
    {
        var track = Panel(parent, name, place, ControlColor);
        var slider = track.Object.AddBehaviour<Slider>();
        var fill = Panel(track.Object, "Fill", Placement.Fill, AccentColor, raycastTarget: false);
        fill.RectTransform.Pivot = Vector2.Zero;
        var handle = Panel(track.Object, "Handle", new Placement(Vector2.Zero, new(0f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(18f, 12f)), TextColor, raycastTarget: false);
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        if (onValueChanged != null) slider.OnValueChanged += onValueChanged;
        return slider;
    }

    /// <summary>A progress bar: a background with a child "Fill" image cut by its fill amount, which is returned.</summary>
    public static Image Bar(SceneObject parent, string name, Placement place, Rgba background, Rgba fillColor, float amount = 0f)
    {
        var back = Panel(parent, name, place, background, raycastTarget: false);
        var fill = Panel(back.Object, "Fill", Placement.Fill, fillColor, raycastTarget: false);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = amount;
        return fill;
    }

    /// <summary>A rectangle that stacks its children from the top.</summary>
    public static VerticalLayoutGroup VerticalList(SceneObject parent, string name, Placement place, float spacing = 8f,
        UiPadding padding = default, UiAlignment alignment = UiAlignment.UpperCenter)
    {
        var layout = Node(parent, name, place).Object.AddBehaviour<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = padding;
        layout.ChildAlignment = alignment;
        return layout;
    }

    /// <summary>A rectangle that lines its children up from the left.</summary>
    public static HorizontalLayoutGroup HorizontalList(SceneObject parent, string name, Placement place, float spacing = 8f,
        UiPadding padding = default, UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var layout = Node(parent, name, place).Object.AddBehaviour<HorizontalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = padding;
        layout.ChildAlignment = alignment;
        layout.StretchChildren = false;
        return layout;
    }

    /// <summary>The object's group (alpha, interactable, blocks pointers), added when missing.</summary>
    public static CanvasGroup Group(SceneObject obj) => obj.GetBehaviour<CanvasGroup>() ?? obj.AddBehaviour<CanvasGroup>();
}
