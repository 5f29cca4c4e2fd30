/*
 * Each activation restarts the timer that frame ticks add to, so a reused object gets its full
 * time again; timeToShow 0 hides it on the first tick.
 */
using Pindle.Platform.Scene;
using Pindle.Platform.Time;

namespace Tarnwick.Pindle.Utils;

/// <summary>Deactivates its object a fixed time after each activation.</summary>
public class SelfHider : Component
{
    public float timeToShow;
    private Tween _shown;

    public float TimeShown => _shown.Elapsed;

    protected override void OnEnabled()
    {
        _shown.Restart();
    }

    protected override void OnFrameTick()
    {
        if (_shown.Step(Time.DeltaTime) >= timeToShow) SceneObject.SetActive(false);
    }
}
