using Pindle.Platform.Scene;

namespace Pindle.Platform.Storage;

/// <summary>
/// Once a second of real time, tries the writes that a busy store file holds back, without waiting for it, so
/// they reach the disk soon after the other program lets go and not only at the next save.
/// </summary>
public sealed class PendingWriteRetry(SqlitePreferenceStore store) : ISceneSystem
{
    public const float IntervalSeconds = 1f;

    private float _sinceLast;

    void ISceneSystem.OnEndOfFrame(Scene.Scene scene)
    {
        if (store.PendingWrites == 0) return;
        _sinceLast += scene.Time.UnscaledDeltaTime;
        if (_sinceLast < IntervalSeconds) return;
        _sinceLast = 0f;
        store.RetryPending();
    }
}
