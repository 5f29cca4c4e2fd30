namespace Pindle.Platform.Services;

/// <summary>
/// Receives the advertising service's notices. They arrive on the main thread between frame ticks,
/// so a listener may change game state and interface objects directly.
/// </summary>
public interface IAdListener
{
    void OnAdReady(string placementId);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, ShowResult result);
    void OnAdError(string message);
}
