using Pindle.Platform.Scene;

namespace Pindle.Platform.Routines;

/// <summary>Resumes the scene's routines once per frame, after the frame ticks.</summary>
public sealed class RoutineRunner
{
    private readonly Scene.Scene _scene;
    private List<Routine> _active = new();
    private List<Routine> _next = new();

    internal RoutineRunner(Scene.Scene scene) { _scene = scene; }

    public int Count => _active.Count;

    internal void Start(Routine routine)
    {
        routine.LastRunFrame = _scene.Time.FrameCount;
        if (!Run(routine)) return;
        _active.Add(routine);
    }

    /// <summary>Runs one step of a routine, setting up its wait; false when it has ended.</summary>
    private bool Run(Routine routine)
    {
        bool alive;
        var profile = _scene.Profile;
        long since = profile is { TrackAllocationsByType: true } ? profile.TypeMark() : 0;
        try
        {
            alive = routine.Advance();
            if (profile is { TrackAllocationsByType: true }) profile.Charge(routine.Owner.GetType(), since);
        }
        catch (Exception e)
        {
            _scene.Log.Error($"Routine of {routine.Owner} failed: {e}");
            routine.Finish();
            alive = false;
        }
        if (!alive)
        {
            routine.Owner.RoutinesOwned?.Remove(routine);
            return false;
        }
        switch (routine.Waiting)
        {
            case WaitSeconds w:
                routine.ResumeAtTime = _scene.Time.Time + w.Seconds;
                break;
            case null or Routine:
                break;
            default:
                // Most likely a wait type from elsewhere that this runner cannot honour: say so instead of
                // quietly turning it into a one-frame wait.
                _scene.Log.Error($"Routine of {routine.Owner} yielded {routine.Waiting.GetType().Name}, which is not a wait; resuming next frame");
                break;
        }
        return true;
    }

    internal void ResumeAll()
    {
        long frame = _scene.Time.FrameCount;
        float now = _scene.Time.Time;
        (_active, _next) = (_next, _active);
        _active.Clear();
        // Routines started while resuming land in _active and are kept after the pass.
        foreach (var r in _next)
        {
            if (r.StopRequested || r.IsDone) { r.Finish(); continue; }
            var owner = r.Owner;
            if (owner.IsDestroyed || !owner.IsInScene || !owner.SceneObject.ActiveInHierarchy) { r.Finish(); continue; }
            bool due = r.LastRunFrame < frame && r.Waiting switch
            {
                WaitSeconds => now >= r.ResumeAtTime,
                Routine other => other.IsDone,
                _ => true,
            };
            if (!due) { _active.Add(r); continue; }
            r.LastRunFrame = frame;
            if (Run(r)) _active.Add(r);
        }
        _next.Clear();
    }

    internal void StopOwnedBy(Component component)
    {
        component.StopAllRoutines();
    }
}
