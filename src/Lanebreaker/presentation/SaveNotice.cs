using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// Tells the player once, in the window, what became of the save at start: a damaged file put aside, a save in use
/// by another copy, a folder that cannot be written. The notice stays a few seconds, then fades; a click on it
/// fades it at once. While nothing is being saved, a small tag in the corner keeps saying so.
/// Times are real seconds: a paused game (time scale 0) must not pin the notice on screen.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string UnsavedTagText = "NOT SAVING";

    public CanvasGroup? group;
    public Text? message;
    public Button? dismissButton;
    /// <summary>The corner tag shown after the notice while the game is unsaved; null when the save works.</summary>
    public SceneObject? unsavedTag;
    public float showSeconds = 8f;
    public float fadeSeconds = 0.8f;
    public float dismissFadeSeconds = 0.25f;

    float _age;
    float _fadeStart = float.MaxValue;
    float _fadeLength;

    /// <summary>The notice can still be seen (it has not finished fading).</summary>
    public bool Showing => group != null && group.Alpha > 0f;

    protected override void Start()
    {
        if (dismissButton != null) dismissButton.OnClick += Dismiss;
        _fadeStart = showSeconds;
        _fadeLength = fadeSeconds;
        unsavedTag?.SetActive(false);
        Apply();
    }

    protected override void Update()
    {
        _age += Scene.Time.UnscaledDeltaTime;
        Apply();
    }

    /// <summary>Fades the notice now (a click on it does this).</summary>
    public void Dismiss()
    {
        if (_age >= _fadeStart) return;
        _fadeStart = _age;
        _fadeLength = dismissFadeSeconds;
    }

    void Apply()
    {
        float alpha = _age <= _fadeStart ? 1f : Math.Clamp(1f - (_age - _fadeStart) / Math.Max(0.01f, _fadeLength), 0f, 1f);
        if (group != null)
        {
            group.Alpha = alpha;
            // A fading notice no longer catches the pointer: the game underneath gets the next click.
            group.BlocksRaycasts = group.Interactable = _age < _fadeStart;
        }
        if (unsavedTag != null && alpha <= 0f && !unsavedTag.ActiveSelf) unsavedTag.SetActive(true);
    }
}
