namespace Lanebreaker.Engine;

/// <summary>
/// A control showing one of a list of options: a click opens the list as a child "Dropdown List" drawn above
/// everything, the next click picks an option (or, outside the list, closes it).
/// </summary>
public sealed class Dropdown : Selectable
{
    int _value;
    SceneObject? _list;

    public event Action<int>? OnValueChanged;

    public List<string> Options { get; private set; } = new();
    /// <summary>Shows the chosen option.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Height of one row of the open list; 0 uses the control's own height.</summary>
    public float ItemHeight { get; set; }
    public float ItemFontSize { get; set; } = 22f;
    public Rgba ListColor { get; set; } = new(0.06f, 0.07f, 0.12f, 0.98f);
    public Rgba ItemColor { get; set; } = new(0.12f, 0.14f, 0.22f, 1f);
    public Rgba SelectedItemColor { get; set; } = new(0.2f, 0.45f, 0.8f, 1f);
    public Rgba ItemTextColor { get; set; } = Rgba.White;
    /// <summary>The draw order of the open list's canvas.</summary>
    public int ListSortOrder { get; set; } = 30000;

    public bool IsExpanded => _list != null;
    /// <summary>The open list, or null.</summary>
    public SceneObject? ListObject => _list;

    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) Invoke(OnValueChanged, v, "OnValueChanged");
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText == null) return;
        CaptionText.Value = _value < Options.Count ? Options[_value] : "";
    }

    protected internal override void OnPointerClick()
    {
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options below the control.</summary>
    public void Show()
    {
        if (_list != null || !IsActiveAndEnabled) return;
        float rowHeight = ItemHeight > 0f ? ItemHeight : Object.GetBehaviour<RectTransform>()?.Rect.Height ?? 40f;
        var list = Scene.CreateObject("Dropdown List", Object);
        var rt = list.AddBehaviour<RectTransform>();
        rt.Set(new Placement(new(0f, 1f), new(1f, 1f), new(0.5f, 0f), new(0f, 2f), new(0f, rowHeight * Options.Count)));
        var canvas = list.AddBehaviour<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = ListSortOrder;
        list.AddBehaviour<Image>().Color = ListColor;

        // A click anywhere off the options closes the list and reaches nothing else.
        var blocker = Ui.Panel(list, "Blocker", Placement.Fill, Rgba.Clear);
        blocker.RectTransform.IgnoreParent = true;
        blocker.Object.AddBehaviour<Button>().OnClick += Hide;

        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = Ui.Button(list, "Item " + i, Options[i],
                new Placement(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, i * rowHeight), new(0f, rowHeight)),
                i == _value ? SelectedItemColor : ItemColor, ItemFontSize, ItemTextColor);
            item.OnClick += () => Pick(index);
        }
        _list = list;
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        if (_list == null) return;
        var list = _list;
        _list = null;
        list.SetActive(false);
        Scene.Destroy(list);
    }

    void Pick(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        Options = new List<string>(Options);
        OnValueChanged = RemapHandlers(OnValueChanged, map);
        // An open list was copied along (the field already names the copy's); the copy starts closed.
        if (_list != null) { _list.SetActive(false); Scene.Destroy(_list); }
        _list = null;
    }
}
