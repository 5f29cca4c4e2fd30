namespace Pindle.Backend;

/// <summary>
/// A reuse stage in front of the frame drawer: it keeps something of earlier frames and, while nothing it holds
/// changed, lets the frame reuse it (<see cref="Plan"/>). A stage set to <see cref="StepAside"/> plans nothing
/// and forgets what it kept, and the frame is drawn as if it were not in the list.
/// </summary>
public abstract class FrameStage : IDisposable
{
    /// <summary>Set by whoever composed the list (a bench comparing with and without): the stage then takes no part.</summary>
    public bool StepAside { get; set; }

    /// <summary>Decides this stage's part of the frame into the plan, from the frame's description and what earlier stages chose.</summary>
    internal abstract void Plan(FrameDescription frame, FramePlan plan, FrameDrawer drawer);

    /// <summary>The frame while stepping aside: whatever it kept no longer matches the window.</summary>
    internal abstract void StandAside(FrameDescription frame);

    /// <summary>Off-window drawing the plan asked of this stage (filling what later frames reuse), before the window is drawn.</summary>
    internal virtual void Fill(FrameDescription frame, FramePlan plan, FrameDrawer drawer, IInterfaceDrawer? interfaceDrawer) { }

    /// <summary>Something else drew into the window and showed it: nothing is known of what it shows.</summary>
    internal virtual void WindowDrawnElsewhere() { }

    public virtual void Dispose() { }
}
