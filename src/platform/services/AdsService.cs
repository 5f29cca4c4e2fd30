namespace Pindle.Platform.Services;

/// <summary>The video-advertising service as the game sees it. Scene service: <c>scene.GetService&lt;IAdService&gt;()</c>.</summary>
public interface IAdService
{
    bool IsInitialized { get; }

    /// <summary>Starts loading the placements; a second call is ignored.</summary>
    void Initialize(string gameId, bool testMode);

    void AddListener(IAdListener listener);
    void RemoveListener(IAdListener listener);

    /// <summary>Whether a video of the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the default placement.</summary>
    void Show();

    /// <summary>Shows a named placement; the outcome comes as a finished notice, a failure included.</summary>
    void Show(string placementId);
}
