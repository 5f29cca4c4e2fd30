using Pindle.Platform.Scene;
using Pindle.Platform.Services;

/// <summary>
/// The game's only contact with the advertising service: initialises it, answers whether a rewarded
/// video can be shown, shows interstitial and rewarded videos, and passes a rewarded video's outcome on.
/// </summary>
public class AdManager : Component, IAdListener
{
    public const string REWARDED_AD_PLACEMENT_ID = "rewardedVideo";
    public const string UNREWARDED_AD_PLACEMENT_ID = "video";

    private string _gameId = "0";
    private bool _testMode = true;

    /// <summary>Subscribers to the outcome of a rewarded video.</summary>
    public event Action<ShowResult>? onRewardedAdResult;

    [NotCopied] private IAdService? _service;

    public static AdManager? Instance => SceneSingleton<AdManager>.Instance;

    protected override void OnFirstFrame()
    {
        _testMode = false;
        _gameId = AdSettings.GameId;
        _service = Scene.GetService<IAdService>();
        if (_service == null)
        {
            // Without a service nothing is ever ready; the not-ready paths cover it.
            Log.Error("AdManager - no advertising service in this scene");
            return;
        }
        _service.Initialize(_gameId, _testMode);
        _service.AddListener(this);
        Log.Info("AdManager initialized - id: " + _gameId + ", test mode: " + (_testMode ? "True" : "False"));
    }

    protected override void OnDestroyed()
    {
        _service?.RemoveListener(this);
    }

    /// <summary>The interstitial between levels; the service's default placement is the interstitial one.</summary>
    public void ShowInterstitialAd()
    {
        if (_service != null && _service.IsReady(UNREWARDED_AD_PLACEMENT_ID))
            _service.Show();
        else
            Log.Info("AdManager - Interstitial ad not ready at the moment! Initialize first.");
    }

    /// <summary>A rewarded video; when it is not ready the request is dropped and no result follows.</summary>
    public void ShowRewardedAd()
    {
        if (_service != null && _service.IsReady(REWARDED_AD_PLACEMENT_ID))
            _service.Show(REWARDED_AD_PLACEMENT_ID);
        else
            Log.Info("AdManager - Rewarded ad not ready at the moment! Initialize first.");
    }

    public bool IsReady() => _service != null && _service.IsReady(REWARDED_AD_PLACEMENT_ID);

    // Readiness is polled through IsReady, so the ready notice needs no reaction.
    public void OnAdReady(string placementId) { }

    public void OnAdStarted(string placementId) { }

    public void OnAdFinished(string placementId, ShowResult result)
    {
        if (placementId == REWARDED_AD_PLACEMENT_ID) onRewardedAdResult?.Invoke(result);
    }

    public void OnAdError(string message) => Log.Error(message);
}
