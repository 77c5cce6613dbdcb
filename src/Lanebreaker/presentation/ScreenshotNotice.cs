using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// A short line in the window saying where a screenshot went (or why it could not be written). It shows for a few
/// real seconds, then fades; a newer shot replaces it. It never catches the pointer.
/// </summary>
public sealed class ScreenshotNotice : Behaviour
{
    public CanvasGroup? group;
    public Text? message;
    public float showSeconds = 4f;
    public float fadeSeconds = 0.6f;

    float _age = float.MaxValue;

    /// <summary>The notice can be seen.</summary>
    public bool Showing => group != null && group.Alpha > 0f;

    public void Show(string text)
    {
        if (message != null) message.Value = text;
        _age = 0f;
        Apply();
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (_age == float.MaxValue) return;
        // Real seconds: a screenshot of the pause screen must not pin the notice there.
        _age += Scene.Time.UnscaledDeltaTime;
        Apply();
    }

    void Apply()
    {
        if (group == null) return;
        group.Alpha = _age <= showSeconds ? 1f : Math.Clamp(1f - (_age - showSeconds) / fadeSeconds, 0f, 1f);
        group.BlocksRaycasts = group.Interactable = false;
    }
}
