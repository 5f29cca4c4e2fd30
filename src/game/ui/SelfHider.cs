using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Utils;

/// <summary>Deactivates its object a fixed time after each activation.</summary>
public class SelfHider : Component
{
    public float timeToShow;
    public float timeShown;

    protected override void OnEnabled()
    {
        timeShown = 0f;
    }

    protected override void OnFrameTick()
    {
        timeShown += Time.DeltaTime;
        if (timeShown >= timeToShow) SceneObject.SetActive(false);
    }
}
