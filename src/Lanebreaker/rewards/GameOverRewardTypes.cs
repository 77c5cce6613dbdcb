using Lanebreaker.Engine;

namespace Lanebreaker.Rewards;

/// <summary>The kinds of reward an end-of-run button can offer.</summary>
public enum GameOverRewardTypes { WATCHADD = 0, BUYANEWITEM = 1, CLAIMGIFT = 2, SHOWTIP = 3, BUYDUPLICATECOINITEM = 4 }

/// <summary>The kind a reward button offers now, with the label that says so.</summary>
public sealed class GameOverRewardTypeHolder : Behaviour
{
    public GameOverRewardTypes rewardType;
    public Text? label;
    /// <summary>The small tag that says an offer is not in this version yet.</summary>
    public SceneObject? notYetTag;

    public void SetRewardType(GameOverRewardTypes type, string text, bool available)
    {
        rewardType = type;
        if (label != null) label.Value = text;
        notYetTag?.SetActive(!available);
    }
}
