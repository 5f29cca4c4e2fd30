/*
 * Pins down when routines run inside the frame loop and what ends them. The tests start iterators
 * on a Recorder, advance a HeadlessHost by whole frames and compare the journal or a local log
 * with the expected order. A routine runs to its first yield inside StartRoutine itself, so lines
 * can appear before any frame has run.
 */
using System.Collections;
using Pindle.Platform.Hosting;
using Pindle.Platform.Routines;
using Xunit;

namespace Pindle.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// One frame runs before the journal is cleared, so the created, enabled and first-frame lines
    /// are gone and tests can compare the whole journal.
    /// </summary>
    private static (HeadlessHost Host, Recorder R) Setup()
    {
        var host = new HeadlessHost();
        var r = host.Scene.CreateObject("o").AddComponent<Recorder>();
        host.Frame();
        r.Journal.Clear();
        return (host, r);
    }

    [Fact]
    public void RunsToFirstWaitAtOnceThenResumesNextFrameAfterTicks()
    {
        var (host, r) = Setup();
        r.StartRoutine(r.Wait(null, "w"));
        Assert.Equal(new[] { "r:w-start" }, r.Journal);
        host.Frame();
        Assert.Equal(new[] { "r:w-start", "r:fixed", "r:tick", "r:w-resumed", "r:late" }, r.Journal);
    }

    [Fact]
    public void StartedInAFrameTickDoesNotResumeInTheSameFrame()
    {
        var (host, r) = Setup();
        // The callback removes itself first; otherwise the second frame's tick would start another
        // routine.
        r.OnTick = x => { x.OnTick = null; x.StartRoutine(x.Wait(null, "w")); };
        host.Frame();
        Assert.DoesNotContain("r:w-resumed", r.Journal);
        host.Frame();
        Assert.Contains("r:w-resumed", r.Journal);
    }

    [Theory]
    [InlineData(0.1f, 0.35f, 4)] // resumes at the first frame whose game time has passed the wait
    [InlineData(0.5f, 0.9f, 2)]
    [InlineData(1.2f, 1.0f, 1)]
    public void WaitSecondsUsesGameTime(float delta, float seconds, int framesUntilResume)
    {
        var (host, r) = Setup();
        r.StartRoutine(r.Wait(new WaitSeconds(seconds), "w"));
        int frames = 0;
        // With 0.1 s frames and a 0.35 s wait, three frames reach 0.3 and the fourth reaches 0.4,
        // hence 4. The cap of 100 turns a routine that never resumes into a failed assertion
        // instead of an endless loop.
        while (!r.Journal.Contains("r:w-resumed") && frames < 100) { host.Frame(delta); frames++; }
        Assert.Equal(framesUntilResume, frames);
    }

    [Fact]
    public void StopAllFromInsideEndsTheCallerAndSparesRoutinesStartedAfter()
    {
        var (host, r) = Setup();
        var log = new List<string>();
        IEnumerator Later() { log.Add("later-start"); yield return null; log.Add("later-resumed"); }
        IEnumerator Stopper()
        {
            yield return null;
            r.StopAllRoutines();
            r.StartRoutine(Later());
            log.Add("stopper-after-stop");
            yield return null;
            log.Add("stopper-never");
        }
        r.StartRoutine(Stopper());
        r.StartRoutine(r.Wait(new WaitSeconds(100f), "other"));
        host.Frames(3);
        // "later-start" comes first because StartRoutine runs Later up to its yield before
        // returning to Stopper. Stopper still finishes its current step after the stop, since an
        // iterator gives up control only at a yield, but it is not resumed from there.
        Assert.Equal(new[] { "later-start", "stopper-after-stop", "later-resumed" }, log);
        Assert.DoesNotContain("r:other-resumed", r.Journal);
    }

    [Fact]
    public void DeactivationStopsRoutines()
    {
        var (host, r) = Setup();
        r.StartRoutine(r.Wait(null, "w"));
        r.SceneObject.SetActive(false);
        // Activating the object again does not bring back the routine that deactivation ended.
        r.SceneObject.SetActive(true);
        host.Frames(2);
        Assert.DoesNotContain("r:w-resumed", r.Journal);
    }

    [Fact]
    public void WaitingForAnotherRoutineAndNestedIterators()
    {
        var (host, r) = Setup();
        var log = new List<string>();
        IEnumerator Inner() { yield return null; log.Add("inner"); }
        // Outer yields a bare iterator, while Waiter yields the handle StartRoutine returned; both
        // must hold their routine until the inner work is done.
        IEnumerator Outer() { yield return Inner(); log.Add("outer"); }
        var a = r.StartRoutine(Outer());
        IEnumerator Waiter() { yield return a; log.Add("waiter"); }
        r.StartRoutine(Waiter());
        host.Frames(3);
        Assert.Equal(new[] { "inner", "outer", "waiter" }, log);
    }

    [Fact]
    public void YieldingAnUnknownValueIsAnErrorLineAndWaitsOneFrame()
    {
        var (host, r) = Setup();
        var log = (Pindle.Platform.Services.MemoryLog)host.Log;
        var steps = new List<string>();
        IEnumerator Body() { steps.Add("a"); yield return 0.5f; steps.Add("b"); yield return null; steps.Add("c"); }
        r.StartRoutine(Body());
        // The error is there before any frame, because the yield is reached inside StartRoutine.
        // "Single" is the .NET type name of the boxed float.
        var error = Assert.Single(log.Errors);
        Assert.Contains("Single", error);
        host.Frame();
        Assert.Equal(new[] { "a", "b" }, steps);
        host.Frame();
        Assert.Equal(new[] { "a", "b", "c" }, steps);
        Assert.Single(log.Errors);
    }
}
