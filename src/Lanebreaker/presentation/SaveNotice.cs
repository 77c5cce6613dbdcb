using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// Tells the player once, in the window, what they must know at start: the last run crashed and where its report is,
/// a damaged save put aside, a save in use by another copy, a folder that cannot be written. The notices show one
/// after another; each stays a few seconds, then fades, and a click on it fades it at once. While nothing is being
/// saved, a small tag in the corner keeps saying so once the last notice is gone.
/// Times are real seconds: a paused game (time scale 0) must not pin a notice on screen.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string UnsavedTagText = "NOT SAVING";

    public CanvasGroup? group;
    public Text? message;
    public Button? dismissButton;
    /// <summary>The corner tag shown after the notices while the game is unsaved; null when the save works.</summary>
    public SceneObject? unsavedTag;
    /// <summary>The notices in the order they are shown.</summary>
    public List<string> messages = new();
    public float showSeconds = 8f;
    public float fadeSeconds = 0.8f;
    public float dismissFadeSeconds = 0.25f;

    int _index;
    float _age;
    float _fadeStart = float.MaxValue;
    float _fadeLength;

    /// <summary>A notice can still be seen (the last one has not finished fading).</summary>
    public bool Showing => group != null && group.Alpha > 0f;

    /// <summary>The notice on screen (or fading), or null once every notice is gone.</summary>
    public string? Current => _index < messages.Count ? messages[_index] : null;

    protected override void Start()
    {
        if (dismissButton != null) dismissButton.OnClick += Dismiss;
        unsavedTag?.SetActive(false);
        Begin(0);
        Apply();
    }

    protected override void Update()
    {
        _age += Scene.Time.UnscaledDeltaTime;
        // The next notice takes the panel once the one before has faded.
        if (Current != null && _age >= _fadeStart + _fadeLength && _index + 1 < messages.Count) Begin(_index + 1);
        Apply();
    }

    /// <summary>Fades the notice on screen now (a click on it does this).</summary>
    public void Dismiss()
    {
        if (_age >= _fadeStart) return;
        _fadeStart = _age;
        _fadeLength = dismissFadeSeconds;
    }

    void Begin(int index)
    {
        _index = index;
        _age = 0f;
        _fadeStart = Current == null ? 0f : showSeconds;
        _fadeLength = Current == null ? 0f : fadeSeconds;
        if (message != null) message.Value = Current ?? "";
    }

    void Apply()
    {
        float alpha = Current == null ? 0f
            : _age <= _fadeStart ? 1f
            : Math.Clamp(1f - (_age - _fadeStart) / Math.Max(0.01f, _fadeLength), 0f, 1f);
        if (group != null)
        {
            group.Alpha = alpha;
            // A fading notice no longer catches the pointer: the game underneath gets the next click.
            group.BlocksRaycasts = group.Interactable = Current != null && _age < _fadeStart;
        }
        bool last = _index + 1 >= messages.Count;
        if (unsavedTag != null && last && alpha <= 0f && !unsavedTag.ActiveSelf) unsavedTag.SetActive(true);
    }
}
