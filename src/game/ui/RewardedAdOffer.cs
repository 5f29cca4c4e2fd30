using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// The level-finished screen's offer of a video that doubles the level's gems: the button is live while a video
/// is ready, and the offer is used up once asked for.
/// </summary>
public sealed class RewardedAdOffer : Component
{
    public Button? rewardedAdButton;
    public DynamicGemUI? gemUI;
    private bool didWatchRewardedAdThisLevel;

    /// <summary>Told when the payout lands, to light the collection button if an unlock became affordable.</summary>
    internal UIManager? Ui;

    public bool DidWatchRewardedAdThisLevel => didWatchRewardedAdThisLevel;

    /// <summary>A fresh offer for a newly finished level.</summary>
    public void Open()
    {
        if (rewardedAdButton != null)
        {
            // Twice nothing is nothing: with no gems from the level there is no offer to make.
            rewardedAdButton.SceneObject.SetActive((Ui?.LevelsNow?.gemsThisLevel ?? 0) > 0);
            rewardedAdButton.Interactable = AdManager.Instance?.IsReady() ?? false;
            rewardedAdButton.GetComponent<ButtonPulse>()?.SetPulse(true);
        }
        didWatchRewardedAdThisLevel = false;
    }

    /// <summary>Each frame the level-finished screen is up: a video may have become ready.</summary>
    public void Step()
    {
        if (!didWatchRewardedAdThisLevel && rewardedAdButton != null)
            rewardedAdButton.Interactable = AdManager.Instance?.IsReady() ?? false;
    }

    public void HandleClick()
    {
        UseUp();
        var ads = AdManager.Instance;
        if (ads != null)
        {
            // A video that was not ready never answers; without the removal its handler would pay twice later.
            ads.onRewardedAdResult -= HandleResult;
            ads.onRewardedAdResult += HandleResult;
            ads.ShowRewardedAd();
        }
        didWatchRewardedAdThisLevel = true;
    }

    public void HandleResult(ShowResult result)
    {
        UseUp();
        didWatchRewardedAdThisLevel = true;
        var ads = AdManager.Instance;
        if (ads != null) ads.onRewardedAdResult -= HandleResult;

        switch (result)
        {
            case ShowResult.Failed:
                Log.Info("failed");
                break;
            case ShowResult.Skipped:
                Log.Info("skipped");
                break;
            case ShowResult.Finished:
                var levels = Ui?.LevelsNow;
                if (levels == null) break;
                gemUI?.ReceiveGems(levels.gemsThisLevel);
                levels.gemsThisLevel *= 2;
                levels.RefreshKeptWin();
                Ui?.LightCollectionMarkerIfAffordable();
                break;
        }
    }

    private void UseUp()
    {
        if (rewardedAdButton == null) return;
        rewardedAdButton.Interactable = false;
        rewardedAdButton.GetComponent<ButtonPulse>()?.SetPulse(false);
    }

    protected override void OnDestroyed()
    {
        var ads = AdManager.Instance;
        if (ads != null) ads.onRewardedAdResult -= HandleResult;
    }
}
