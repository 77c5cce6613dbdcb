using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;

namespace Lanebreaker.Presentation;

// The end-of-run reward buttons: the deal, the slide-in and the click.
public sealed partial class UiManager
{
    readonly List<GameOverRewardTypes> _pool = new(4), _dealt = new(4);

    /// <summary>The reward buttons of the end of a run.</summary>
    public void GameOverRewardButtons()
    {
        StopRoutine("ShowRewardButtons");
        StartRoutine("ShowRewardButtons", ShowRewardButtons());
    }

    /// <summary>The kinds dealt to the buttons, in display order (empty before the first deal).</summary>
    public IReadOnlyList<GameOverRewardTypes> DealtRewards => _dealt;

    /// <summary>The deal of the end of a run: draws and trades first, then the pool, the tip moved to the front.</summary>
    public void DealRewards()
    {
        var parameters = Scene.Game().WaveControlManager?.gameplayParameters ?? new GameplayParameters();
        _pool.Clear();
        _dealt.Clear();
        if ((Scene.Game().RewardAds?.IsRewardedReady() ?? false) && currentAdCooldown <= 0)
        {
            _pool.Add(GameOverRewardTypes.WATCHADD);
            currentAdCooldown = showAdCooldownMatches;
        }
        else if (currentAdCooldown > 0) currentAdCooldown--;
        _pool.Add(GameOverRewardTypes.SHOWTIP);

        for (int i = 0; i < gameOverRewardButtons.Count; i++)
        {
            if (!_dealt.Contains(GameOverRewardTypes.BUYANEWITEM) && Scene.Game().Purse.CanPay(parameters.gearRandomItemPrice))
                _dealt.Add(GameOverRewardTypes.BUYANEWITEM);
            else if (!_dealt.Contains(GameOverRewardTypes.BUYDUPLICATECOINITEM) && Scene.Game().Purse.CanPayDuplicates(parameters.duplicateCoinPrice))
                _dealt.Add(GameOverRewardTypes.BUYDUPLICATECOINITEM);
            else if (_pool.Count > 0)
            {
                int pick = Scene.Random.Range(0, _pool.Count);
                _dealt.Add(_pool[pick]);
                _pool.RemoveAt(pick);
            }
        }
        int tip = _dealt.IndexOf(GameOverRewardTypes.SHOWTIP);
        if (tip > 0)
        {
            _dealt.RemoveAt(tip);
            _dealt.Insert(0, GameOverRewardTypes.SHOWTIP);
        }
    }

    IEnumerator<Wait> ShowRewardButtons()
    {
        for (int i = 0; i < gameOverRewardButtons.Count && i < gameOverRewardButtonInitialPositions.Count; i++)
        {
            var rt = gameOverRewardButtons[i].GetBehaviour<RectTransform>();
            var p = gameOverRewardButtonInitialPositions[i];
            if (rt == null) continue;
            // A button still leaving from the last deal stops where it is and comes back.
            Scene.Tweens.Kill(rt);
            rt.AnchoredPosition = new Vector2(p.X, p.Y);
        }
        DealRewards();
        yield return Wait.ForSeconds(1f);
        for (int i = 0; i < _dealt.Count; i++)
        {
            var button = gameOverRewardButtons[i];
            var control = button.GetBehaviour<Button>();
            if (control != null) control.Interactable = true;
            button.GetBehaviour<GameOverRewardTypeHolder>()?.SetRewardType(_dealt[i]);
            button.SetActive(true);
            yield return Wait.For(MoveBoxFromPosition(button, 0.5f));
        }
        startGameButton?.SetActive(true);
    }

    /// <summary>Slides a button in from 500 units to its left, on real time, ending exactly on its place.</summary>
    IEnumerator<Wait> MoveBoxFromPosition(SceneObject box, float duration)
    {
        var rt = box.GetBehaviour<RectTransform>();
        if (rt == null) yield break;
        var target = rt.AnchoredPosition;
        var from = target - new Vector2(500f, 0f);
        float timer = 0f;
        while (timer <= duration)
        {
            timer += Scene.Time.UnscaledDeltaTime;
            rt.AnchoredPosition = Vector2.Lerp(from, target, Math.Min(1f, timer / duration));
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The click of a reward button: the action of its kind.</summary>
    public void RewardPlayer(SceneObject button) => Scene.Game().RewardHandler?.RewardPlayer(button);
}
