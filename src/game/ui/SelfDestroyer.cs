using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Utils;

/// <summary>Destroys its object a fixed time after it came to life.</summary>
public class SelfDestroyer : Component
{
    public float timeToLifeInSec = 1f;
    public float timeAlive;

    protected override void OnFrameTick()
    {
        timeAlive += Time.DeltaTime;
        if (timeAlive >= timeToLifeInSec) Destroy(SceneObject);
    }
}
