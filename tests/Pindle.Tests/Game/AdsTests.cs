using Pindle.Platform.Hosting;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Tarnwick.Pindle.UI;
using Xunit;

namespace Pindle.Tests.Game;

public class AdsTests
{
    /// <summary>
    /// Flattens the callbacks into one list of strings, so a single comparison checks their content
    /// and their order together.
    /// </summary>
    private sealed class RecordingListener : IAdListener
    {
        public readonly List<string> Notices = new();
        public void OnAdReady(string placementId) => Notices.Add("ready " + placementId);
        public void OnAdStarted(string placementId) => Notices.Add("started " + placementId);
        public void OnAdFinished(string placementId, ShowResult result) => Notices.Add($"finished {placementId} {result}");
        /// <summary>
        /// The message is dropped: tests using this listener fix where an error falls among the
        /// notices, not its wording.
        /// </summary>
        public void OnAdError(string message) => Notices.Add("error");
    }

    /// <summary>Shows a video from inside a frame tick and records what its listener had seen by then.</summary>
    private sealed class ShowFromTick : Component
    {
        public IAdService? Service;
        public RecordingListener? Listener;
        /// <summary>
        /// -1 stands for "not shown yet", because 0 is a real count and the one the test expects.
        /// </summary>
        public int SeenDuringTick = -1;

        protected internal override void OnFrameTick()
        {
            // Shows once: after the first tick the count is 0 or more, so later frames stop here.
            if (SeenDuringTick >= 0) return;
            Service!.Show("rewardedVideo");
            // Read in the same tick as Show, so a notice delivered from inside the call would make
            // this 1 instead of 0.
            SeenDuringTick = Listener!.Notices.Count;
        }
    }

    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly StandInAdService Service;
        public readonly AdManager Manager;
        public readonly List<ShowResult> Results = new();

        /// <summary>
        /// The service is installed before the manager exists, and results are subscribed to before
        /// the first frame, so nothing is missed. The closing frame lets the manager initialise the
        /// service; tests therefore begin with loading under way but no placement ready yet.
        /// </summary>
        public Fixture(bool unavailable = false)
        {
            Service = StandInAdService.Install(Host.Scene, unavailable);
            Manager = Host.Scene.CreateObject("Ads").AddComponent<AdManager>();
            Manager.onRewardedAdResult += Results.Add;
            Host.Frame();
        }

        /// <summary>
        /// The cast relies on a host created without a log of its own keeping a MemoryLog; with
        /// another kind it would throw here.
        /// </summary>
        public MemoryLog Log => (MemoryLog)Host.Log;

        public void RunSeconds(float seconds)
        {
            // Runs whole frames only, so a part of a frame counts as a full one and zero seconds
            // runs none.
            for (float t = 0; t < seconds; t += Host.FrameDelta) Host.Frame();
        }

        /// <summary>Runs until the current video is skippable, then presses skip.</summary>
        public void SkipWhenAllowed()
        {
            // With no video playing, Playback is null and the comparison with true is false, so
            // this keeps waiting until the limit.
            Assert.True(Host.RunUntil(() => Service.Playback?.CanSkip == true, 600));
            Assert.True(Service.Skip());
            // Skip only queues the finished notice; this frame delivers it.
            Host.Frame();
        }
    }

    [Fact]
    public void StandInLoadsPlacementsAfterInitialisationAndRefusesBeforeIt()
    {
        var host = new HeadlessHost();
        var service = StandInAdService.Install(host.Scene);
        var listener = new RecordingListener();
        service.AddListener(listener);

        Assert.False(service.IsReady("video"));
        // Showing before Initialize is refused with two notices, an error and then a Failed
        // finish, so a caller waiting for the finish still gets an answer.
        service.Show("video");
        Assert.Empty(listener.Notices); // notices wait for the end of the frame
        host.Frame();
        Assert.Equal(["error", "finished video Failed"], listener.Notices);

        listener.Notices.Clear();
        service.Initialize("1234", testMode: false);
        host.Frame();
        // Initialising does not make a placement ready at once: one frame later loading is still
        // going on.
        Assert.False(service.IsReady("video"));
        Assert.True(host.RunUntil(() => service.IsReady("video"), 200));
        Assert.True(service.IsReady("rewardedVideo"));
        // A placement the service does not know stays unready even when the others have loaded.
        Assert.False(service.IsReady("banner"));
        // Lets the ready notices queued by the end of loading go out before the list is compared.
        host.Frame();
        Assert.Equal(["ready video", "ready rewardedVideo"], listener.Notices);
    }

    [Fact]
    public void StandInPlaysSkipsAndReloads()
    {
        var host = new HeadlessHost();
        var service = StandInAdService.Install(host.Scene);
        var listener = new RecordingListener();
        service.AddListener(listener);
        service.Initialize("1234", testMode: true);
        Assert.True(host.RunUntil(() => service.IsReady("rewardedVideo"), 200));
        // Drops the ready notices from loading, so the list begins with the show.
        listener.Notices.Clear();

        var shower = host.Scene.CreateObject("Shower").AddComponent<ShowFromTick>();
        shower.Service = service;
        shower.Listener = listener;
        host.Frame();
        // Zero notices inside the tick, yet "started" is in the list once the frame is over:
        // delivery came after the tick, within the same frame.
        Assert.Equal(0, shower.SeenDuringTick);
        Assert.Equal(["started rewardedVideo"], listener.Notices);
        Assert.Equal("rewardedVideo", service.Playback!.PlacementId);
        Assert.True(service.Playback.TestMode);
        Assert.False(service.IsReady("video")); // one video at a time

        Assert.False(service.Skip()); // the skip control is not live yet
        Assert.True(host.RunUntil(() => service.Playback!.CanSkip, 600));
        Assert.True(service.Skip());
        Assert.Null(service.Playback);
        // A video that was shown has to load again, even if it was skipped; the wait further down
        // covers that reload.
        Assert.False(service.IsReady("rewardedVideo"));
        host.Frame();
        Assert.Equal("finished rewardedVideo Skipped", listener.Notices[^1]);

        Assert.True(host.RunUntil(() => service.IsReady("rewardedVideo"), 200));
        // Without an argument Show plays the "video" placement.
        service.Show();
        host.Frame();
        Assert.Equal("video", service.Playback!.PlacementId);
        // Nobody skips this one, so it plays to its end and must report Finished rather than
        // Skipped.
        Assert.True(host.RunUntil(() => service.Playback == null, 1000));
        host.Frame();
        Assert.Equal("finished video Finished", listener.Notices[^1]);
    }

    [Fact]
    public void UnavailableStandInNeverBecomesReady()
    {
        var host = new HeadlessHost();
        var service = StandInAdService.Install(host.Scene, unavailable: true);
        var listener = new RecordingListener();
        service.AddListener(listener);
        service.Initialize("1234", testMode: false);
        // Three times the 200 frames within which an available service must have loaded, so
        // slowness cannot explain a placement that is not ready.
        host.Frames(600);

        Assert.False(service.IsReady("video"));
        Assert.False(service.IsReady("rewardedVideo"));
        // The refusal has the same form as before initialisation: an error, then a Failed finish.
        service.Show("rewardedVideo");
        host.Frame();
        Assert.Equal(["error", "finished rewardedVideo Failed"], listener.Notices);
        Assert.Null(service.Playback);
    }

    [Fact]
    public void ManagerInitialisesTheServiceOnItsFirstFrame()
    {
        var f = new Fixture();

        Assert.True(f.Service.IsInitialized);
        Assert.Equal(AdSettings.DefaultGameId, f.Service.GameId);
        Assert.False(f.Service.TestMode);
        Assert.Contains($"AdManager initialized - id: {AdSettings.DefaultGameId}, test mode: False", f.Log.Infos);
        Assert.Same(f.Manager, AdManager.Instance);
    }

    [Fact]
    public void NotReadyRequestsAreLoggedAndDeliverNoResult()
    {
        var f = new Fixture(unavailable: true);
        f.RunSeconds(5f);

        Assert.False(f.Manager.IsReady());
        f.Manager.ShowRewardedAd();
        f.Manager.ShowInterstitialAd();
        // Gives a late video or result a second to appear before the checks that there is none.
        f.RunSeconds(1f);

        Assert.Contains("AdManager - Rewarded ad not ready at the moment! Initialize first.", f.Log.Infos);
        Assert.Contains("AdManager - Interstitial ad not ready at the moment! Initialize first.", f.Log.Infos);
        Assert.Null(f.Service.Playback);
        // Show on an unavailable service ends in a Failed notice, and the manager passes rewarded
        // failures on. An empty list therefore means the manager stopped at its own readiness
        // check and never asked the service.
        Assert.Empty(f.Results);
    }

    /// <summary>
    /// No service is installed in this scene, so the manager has to get through its first frame and
    /// a show request without one, logging the same line as for an unloaded video.
    /// </summary>
    [Fact]
    public void ManagerWithoutAServiceIsNeverReady()
    {
        var host = new HeadlessHost();
        var manager = host.Scene.CreateObject("Ads").AddComponent<AdManager>();
        host.Frame();

        Assert.False(manager.IsReady());
        manager.ShowRewardedAd();
        Assert.Contains("AdManager - Rewarded ad not ready at the moment! Initialize first.", ((MemoryLog)host.Log).Infos);
    }

    [Fact]
    public void SkippedRewardedVideoReachesSubscribersWithThatResult()
    {
        var f = new Fixture();
        Assert.True(f.Host.RunUntil(f.Manager.IsReady, 200));

        f.Manager.ShowRewardedAd();
        f.Host.Frame();
        Assert.Equal("rewardedVideo", f.Service.Playback?.PlacementId);
        f.SkipWhenAllowed();

        Assert.Equal([ShowResult.Skipped], f.Results);
    }

    /// <summary>
    /// Calls the manager's handler directly, so each result can be tried without playing a video.
    /// Both placements get the same result and only the rewarded one may pass: for Skipped the list
    /// is one Skipped, not two.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Failed)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Finished)]
    public void RewardedOutcomeIsPassedOnAsGiven(ShowResult result)
    {
        var f = new Fixture();
        f.Manager.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, result);
        f.Manager.OnAdFinished(AdManager.UNREWARDED_AD_PLACEMENT_ID, result);
        Assert.Equal([result], f.Results);
    }

    [Fact]
    public void FinishedInterstitialDoesNotReachRewardedSubscribers()
    {
        var f = new Fixture();
        Assert.True(f.Host.RunUntil(() => f.Service.IsReady("video"), 200));

        f.Manager.ShowInterstitialAd();
        f.Host.Frame();
        Assert.Equal("video", f.Service.Playback?.PlacementId);
        Assert.True(f.Host.RunUntil(() => f.Service.Playback == null, 1000));
        // The finished notice goes out at the end of a frame; without this one the empty list
        // could just mean it had not arrived yet.
        f.Host.Frame();

        Assert.Empty(f.Results);
    }

    [Fact]
    public void ServiceErrorsAreLoggedAtErrorLevel()
    {
        var f = new Fixture();
        // The unknown placement makes the service send an error notice, which the manager writes
        // to the log. The failed finish that goes with it is not for the rewarded placement, so no
        // result follows.
        f.Service.Show("nowhere");
        f.Host.Frame();
        Assert.Contains("Ads: no placement 'nowhere'", f.Log.Errors);
        Assert.Empty(f.Results);
    }

    [Fact]
    public void DestroyedManagerGetsNoMoreNotices()
    {
        var f = new Fixture();
        Assert.True(f.Host.RunUntil(f.Manager.IsReady, 200));
        f.Manager.ShowRewardedAd();
        f.Host.Frame();

        // Destroyed while its video plays. The service lives on, so the next two lines make it
        // send an error and then a finish, and neither may reach the manager.
        f.Host.Scene.Destroy(f.Manager.SceneObject);
        f.Service.Show("nowhere");
        f.SkipWhenAllowed();

        Assert.True(f.Manager.IsDestroyed);
        Assert.Empty(f.Results);
        Assert.DoesNotContain("Ads: no placement 'nowhere'", f.Log.Errors);
    }

    [Fact]
    public void PlaceholderOverlayCoversTheVideoAndItsSkipControlSkips()
    {
        var f = new Fixture();
        var overlay = f.Host.Scene.CreateObject("Ad Overlay").AddComponent<PlaceholderVideoOverlay>();
        Assert.True(f.Host.RunUntil(f.Manager.IsReady, 200));
        Assert.False(overlay.IsShowing);

        f.Manager.ShowRewardedAd();
        f.Host.Frame();
        Assert.True(overlay.IsShowing);
        // The player is told what the video is for, never the service's name of its placement.
        Assert.Equal(PlaceholderVideoOverlay.RewardedTitle, overlay.Title!.text);
        Assert.Equal("Video ends in 8", overlay.Countdown!.text);
        Assert.False(overlay.SkipButton!.Interactable);

        // The countdown starts at 8 and the skip control comes alive when it reads 5, about three
        // seconds into the video.
        Assert.True(f.Host.RunUntil(() => overlay.SkipButton.Interactable, 600));
        Assert.Equal("Video ends in 5", overlay.Countdown.text);

        // A press anywhere is the video's, not the game's.
        f.Host.Input.PressAt(270f, 300f);
        f.Host.Frame();
        // The interface claims the press even away from the skip control, so the game underneath
        // does not react to it.
        Assert.True(f.Host.Scene.Input.PressBelongsToInterface);
        f.Host.Input.ReleaseAt(270f, 300f);
        f.Host.Frame();
        Assert.True(overlay.IsShowing);

        // The skip control sits in the top right corner.
        f.Host.Input.PressAt(440f, 900f);
        f.Host.Frame();
        f.Host.Input.ReleaseAt(440f, 900f);
        // Two frames leave room for the release to count as a click and for the finish notice to
        // follow.
        f.Host.Frames(2);

        Assert.Equal([ShowResult.Skipped], f.Results);
        Assert.False(overlay.IsShowing);
    }
}
