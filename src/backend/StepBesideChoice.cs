using Pindle.Platform.Physics;

namespace Pindle.Backend;

/// <summary>
/// Lets a frame's last physics step run beside the drawing while the loop is behind, but only in a scene that is
/// drawn in full every frame anyway. Where the frames between steps come from the scene cache, a step beside the
/// drawing makes two full frames of one (the claw is moved as the step is prepared, the pile when it is brought
/// in), which costs more than the step it hides. Told after every frame; only frames that neither took a step nor
/// brought one in say what the scene does on its own, and they are judged together, from one step to the next:
/// any of them shown from the cache keeps the next steps in place, all of them drawn in full lets them go
/// beside. With no such frames between two steps (a step every frame) the choice stands.
/// </summary>
public sealed class StepBesideChoice
{
    private int _full, _cached;

    /// <summary>Until frames between steps say otherwise, a step may go beside.</summary>
    public bool Allowed { get; private set; } = true;

    public void Update(PhysicsWorld physics, bool frameFromCache)
    {
        if (!physics.SteppedThisFrame)
        {
            if (frameFromCache) _cached++;
            else _full++;
        }
        else if (_full + _cached > 0)
        {
            Allowed = _cached == 0;
            _full = _cached = 0;
        }
        physics.StepsBesideFrameWhenBehind = Allowed;
    }
}
