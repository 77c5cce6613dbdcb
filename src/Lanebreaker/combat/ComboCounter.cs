using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Combat;

/// <summary>
/// Counts kills in a row and shows the count with the title of its range. Hidden after a hard reset, it
/// fades in with the second kill in a row, pulses on each further one, and fades out on a soft reset.
/// </summary>
public sealed class ComboCounter : Behaviour
{
    public static ComboCounter? instance => GameContext.Current?.ComboCounter;

    const float FadeTime = 0.5f;
    static readonly Vector3 PunchSize = new(0.25f, 0.25f, 1f);

    public int currentCombo;
    public Text? comboText;
    public Text? comboTitle;
    public CanvasGroup? canvasGroup;
    public List<ComboTitles> comboTitles = new();
    public int currentComboLevel;

    int _shownCombo = -1;
    Func<float>? _getAlpha;
    Action<float>? _setAlpha;

    protected override void Awake()
    {
        Scene.Game().ComboCounter = this;
        // Made once, so a fade allocates nothing.
        _getAlpha = () => canvasGroup?.Alpha ?? 0f;
        _setAlpha = a => { if (canvasGroup != null) canvasGroup.Alpha = a; };
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().ComboCounter == this) Scene.Game().ComboCounter = null;
    }

    bool InDemo => Scene.Game().GameManager is not { realRunInProgress: true };

    public void IncreaseCombo()
    {
        bool first = currentCombo == 0;
        currentCombo++;
        Scene.Game().Counting.Combo(currentCombo);
        // The first kill counts but is not shown.
        if (first) return;
        for (int i = 0; i < comboTitles.Count; i++)
            if (comboTitles[i].Holds(currentCombo)) currentComboLevel = i;
        ShowCombo();
        if (canvasGroup != null && canvasGroup.Alpha != 1f) FadeTo(1f);
        else if (comboText != null)
        {
            var t = comboText.Transform;
            Scene.Tweens.Kill(t);
            t.LocalScale = Vector3.One;
            t.PunchScale(PunchSize, FadeTime);
        }
        Scene.Game().MissionManager?.TrackComboDone();
        SetComboTitle(currentCombo);
    }

    /// <summary>Shows the title of every range holding the combo, in list order; the last one stays.</summary>
    public void SetComboTitle(int combo)
    {
        for (int i = 0; i < comboTitles.Count; i++)
        {
            var title = comboTitles[i];
            if (!title.Holds(combo)) continue;
            currentComboLevel = i;
            if (comboTitle == null) continue;
            comboTitle.Value = title.titleName;
            comboTitle.Color = title.textColor;
            if (comboText != null) comboText.OutlineColor = title.textColor.WithAlpha(0.55f);
        }
    }

    protected override void Update() => ShowCombo();

    // Formats only when the number changed.
    void ShowCombo()
    {
        if (comboText == null || _shownCombo == currentCombo) return;
        _shownCombo = currentCombo;
        comboText.Value = currentCombo.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Ends the combo: the best combo keeps it (outside the demo), then the counter fades out.</summary>
    public void ResetCombo(bool unused)
    {
        _ = unused;
        if (!InDemo) Scene.Game().Profile.HigherCombo = currentCombo;
        StartRoutine("FadeCombo", FadeCombo());
    }

    IEnumerator<Wait> FadeCombo()
    {
        FadeTo(0f);
        yield return Wait.ForSeconds(FadeTime);
        // Kills during the fade counted on the old combo; they go with it.
        currentCombo = 0;
        currentComboLevel = 0;
    }

    /// <summary>Clears the combo at once, hiding the counter.</summary>
    public void ResetComboHard()
    {
        if (!InDemo) Scene.Game().Profile.HigherCombo = currentCombo;
        // A soft reset still fading must not wipe the run that starts now.
        StopRoutine("FadeCombo");
        if (canvasGroup != null)
        {
            Scene.Tweens.Kill(canvasGroup);
            canvasGroup.Alpha = 0f;
        }
        currentCombo = 0;
        currentComboLevel = 0;
    }

    void FadeTo(float alpha)
    {
        if (canvasGroup == null) return;
        Scene.Tweens.Kill(canvasGroup);
        Scene.Tweens.To(_getAlpha!, _setAlpha!, alpha, FadeTime).SetEase(Ease.OutExpo).SetTarget(canvasGroup);
    }
}
