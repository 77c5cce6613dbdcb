using Lanebreaker.Engine;
using Lanebreaker.SceneSetup;

namespace Lanebreaker.Presentation;

/// <summary>The settings row with the player's name and the control that changes it.</summary>
public sealed class ProfileNameRow : Behaviour
{
    public Text? nameText;
    /// <summary>Opens the name card; the game services set it.</summary>
    public Action? change;
    public Func<string> current = static () => "";

    /// <summary>Builds the row at height <paramref name="y"/> of a settings column.</summary>
    public static ProfileNameRow Build(SceneObject column, float y)
    {
        var row = Ui.Node(column, "ProfileNameRow", Placement.At(UiAlignment.UpperLeft, 0f, y, 420f, 36f)).Object;
        var behaviour = row.AddBehaviour<ProfileNameRow>();
        UiStyle.Label(row, "Caption", "Player name", Placement.At(UiAlignment.MiddleLeft, 0f, 0f, 130f, 30f), UiStyle.BodySize);
        behaviour.nameText = UiStyle.Label(row, "Name", "", Placement.At(UiAlignment.MiddleLeft, 136f, 0f, 160f, 30f), UiStyle.BodySize, UiStyle.Amber);
        UiStyle.Button(row, "ChangeNameButton", "CHANGE", Placement.At(UiAlignment.MiddleRight, 0f, 0f, 110f, 34f), () => behaviour.change?.Invoke(), UiStyle.Amber, 18f);
        return behaviour;
    }

    protected override void Update()
    {
        if (nameText == null) return;
        string name = current();
        string shown = name.Length > 0 ? name : "(none yet)";
        if (nameText.Value != shown) nameText.Value = shown;
    }
}
