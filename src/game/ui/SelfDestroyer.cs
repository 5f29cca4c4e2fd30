using Pindle.Platform.Scene;
using Pindle.Platform.Time;

namespace Tarnwick.Pindle.Utils;

/// <summary>Destroys its object a fixed time after it came to life.</summary>
public class SelfDestroyer : Component
{
    public float timeToLifeInSec = 1f;
    private Tween _alive;

    public float TimeAlive => _alive.Elapsed;

    protected override void OnFrameTick()
    {
        if (_alive.Step(Time.DeltaTime) >= timeToLifeInSec) Destroy(SceneObject);
    }
}
