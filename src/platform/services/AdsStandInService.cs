using Pindle.Platform.Scene;

namespace Pindle.Platform.Services;

/// <summary>
/// The advertising service of this machine, which has no real one: placements become ready a short load
/// after initialisation, a shown video is a placeholder that plays for a fixed time and can be skipped after
/// a few seconds, and every notice is queued and delivered at the end of the frame, after the frame ticks and
/// deferred destructions, so listeners see them on the main thread between frame ticks.
/// </summary>
public sealed class StandInAdService : IAdService, ISceneSystem
{
    /// <summary>The placement that <see cref="Show()"/> plays.</summary>
    public const string DefaultPlacementId = "video";

    private readonly List<IAdListener> _listeners = new();
    private readonly List<Notice> _notices = new();
    private readonly Dictionary<string, PlacementState> _placements = new(StringComparer.Ordinal);
    private readonly IDebugLog? _log;

    /// <param name="unavailable">Every placement stays not ready, to exercise the game's not-ready paths.</param>
    /// <param name="placements">The placements this game has; the default one and "rewardedVideo" when null.</param>
    public StandInAdService(bool unavailable = false, IDebugLog? log = null, IEnumerable<string>? placements = null)
    {
        Unavailable = unavailable;
        _log = log;
        foreach (var id in placements ?? [DefaultPlacementId, "rewardedVideo"])
            _placements[id] = new PlacementState();
    }

    public bool Unavailable { get; }
    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>Seconds from initialisation (or the end of a video) until a placement is ready.</summary>
    public float LoadSeconds { get; set; } = 1.5f;
    public float VideoSeconds { get; set; } = 8f;
    public float SkipAfterSeconds { get; set; } = 3f;

    /// <summary>The video playing now, or null.</summary>
    public AdPlayback? Playback { get; private set; }

    public IReadOnlyCollection<string> Placements => _placements.Keys;

    /// <summary>Makes a stand-in, registers it with the scene's frame and as its <see cref="IAdService"/>.</summary>
    public static StandInAdService Install(Scene.Scene scene, bool unavailable = false)
    {
        var service = new StandInAdService(unavailable, scene.Log);
        scene.AddSystem(service);
        scene.SetService<IAdService>(service);
        return service;
    }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Queue(Notice.Error("Ads: initialisation refused, the game id is empty"));
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        _log?.Info($"Ads stand-in: initialised for game {gameId}{(testMode ? " in test mode" : "")}{(Unavailable ? ", no videos available" : "")}");
        foreach (var state in _placements.Values) state.StartLoading(LoadSeconds);
    }

    public void AddListener(IAdListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IAdListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId) =>
        IsInitialized && !Unavailable && Playback == null
        && _placements.TryGetValue(placementId, out var state) && state.Ready;

    public void Show() => Show(DefaultPlacementId);

    public void Show(string placementId)
    {
        string? refusal =
            !IsInitialized ? "Ads: not initialised" :
            !_placements.ContainsKey(placementId) ? $"Ads: no placement '{placementId}'" :
            Playback != null ? $"Ads: '{placementId}' not shown, '{Playback.PlacementId}' is playing" :
            !IsReady(placementId) ? $"Ads: placement '{placementId}' is not ready" :
            null;
        if (refusal != null)
        {
            Queue(Notice.Error(refusal));
            Queue(Notice.Finished(placementId, ShowResult.Failed));
            return;
        }
        _placements[placementId].Ready = false;
        Playback = new AdPlayback(placementId, VideoSeconds, SkipAfterSeconds, TestMode);
        Queue(Notice.Started(placementId));
    }

    /// <summary>The viewer's skip control; ignored until the video allows skipping. True when it skipped.</summary>
    public bool Skip()
    {
        if (Playback is not { CanSkip: true }) return false;
        EndPlayback(ShowResult.Skipped);
        return true;
    }

    /// <summary>Advances loading and playback by a frame's unscaled time, then delivers the queued notices.</summary>
    public void Advance(float unscaledDelta)
    {
        if (unscaledDelta > 0f)
        {
            if (Playback != null)
            {
                Playback.Elapsed += unscaledDelta;
                if (Playback.Elapsed >= Playback.Duration) EndPlayback(ShowResult.Finished);
            }
            if (IsInitialized && !Unavailable)
            {
                foreach (var (id, state) in _placements)
                    if (state.Tick(unscaledDelta)) Queue(Notice.Ready(id));
            }
        }
        DeliverNotices();
    }

    void ISceneSystem.OnEndOfFrame(Scene.Scene scene) => Advance(scene.Time.UnscaledDeltaTime);

    private void EndPlayback(ShowResult result)
    {
        var placementId = Playback!.PlacementId;
        Playback = null;
        _placements[placementId].StartLoading(LoadSeconds);
        Queue(Notice.Finished(placementId, result));
    }

    private void Queue(Notice notice) => _notices.Add(notice);

    private void DeliverNotices()
    {
        // Listeners may show another video or unsubscribe while we deliver: work on copies.
        while (_notices.Count > 0)
        {
            var batch = _notices.ToArray();
            _notices.Clear();
            foreach (var notice in batch)
            {
                foreach (var listener in _listeners.ToArray())
                {
                    if (!_listeners.Contains(listener)) continue;
                    try
                    {
                        notice.DeliverTo(listener);
                    }
                    catch (Exception e)
                    {
                        _log?.Error($"Ads: a listener failed on {notice.Kind}: {e}");
                    }
                }
            }
        }
    }

    private sealed class PlacementState
    {
        public bool Ready;
        private float _loadLeft = -1f;

        public void StartLoading(float seconds)
        {
            Ready = false;
            _loadLeft = MathF.Max(0f, seconds);
        }

        /// <summary>True in the frame the load completes.</summary>
        public bool Tick(float dt)
        {
            if (_loadLeft < 0f) return false;
            _loadLeft -= dt;
            if (_loadLeft > 0f) return false;
            _loadLeft = -1f;
            Ready = true;
            return true;
        }
    }

    private enum NoticeKind { Ready, Started, Finished, Error }

    private readonly record struct Notice(NoticeKind Kind, string Text, ShowResult Result)
    {
        public static Notice Ready(string id) => new(NoticeKind.Ready, id, default);
        public static Notice Started(string id) => new(NoticeKind.Started, id, default);
        public static Notice Finished(string id, ShowResult result) => new(NoticeKind.Finished, id, result);
        public static Notice Error(string message) => new(NoticeKind.Error, message, default);

        public void DeliverTo(IAdListener listener)
        {
            switch (Kind)
            {
                case NoticeKind.Ready: listener.OnAdReady(Text); break;
                case NoticeKind.Started: listener.OnAdStarted(Text); break;
                case NoticeKind.Finished: listener.OnAdFinished(Text, Result); break;
                default: listener.OnAdError(Text); break;
            }
        }
    }
}
