using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>Counts kills in a row and shows the count with a title.</summary>
public sealed class ComboCounter : Behaviour
{
    public static ComboCounter? instance;
    public int currentCombo;
    public int currentComboLevel;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void IncreaseCombo() => currentCombo++;

    public void ResetCombo(bool unused)
    {
        _ = unused;
        currentCombo = 0;
    }

    public void ResetComboHard() => currentCombo = 0;
}
