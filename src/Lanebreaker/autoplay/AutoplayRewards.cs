using Lanebreaker.Engine;

namespace Lanebreaker.Autoplay;

/// <summary>
/// The bot's answers to the cards over the menu between its runs, as a player in a hurry would give them: each
/// card's own hurried answer (the daily coins taken, the offers and the rate prompt declined, the name skipped).
/// The rewarded break ends by itself.
/// </summary>
public sealed class AutoplayRewards : Behaviour
{
    /// <summary>Seconds a card stands before the bot answers it, as a player reads it first.</summary>
    public float readTime = 0.8f;
    float _seen;

    protected override void Update()
    {
        var card = Scene.Game().MenuCards?.ShowingCard();
        if (card == null) { _seen = 0f; return; }
        _seen += Scene.Time.UnscaledDeltaTime;
        if (_seen < readTime) return;
        _seen = 0f;
        card.AnswerInHaste();
    }
}
