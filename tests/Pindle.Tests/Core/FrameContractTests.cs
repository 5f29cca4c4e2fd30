/*
 * Drives a HeadlessHost frame by frame and checks when component hooks run, how frame time is
 * reported and when destruction takes effect. Each test builds its own host and scene, attaches
 * Recorder components, steps with Frame or Frames, and then reads object state or the journal,
 * whose entries have the form id:hook. Adding or enabling a component writes entries at once,
 * outside any frame, so tests often clear the journal just before the step they measure.
 */
using Pindle.Platform.Hosting;
using Pindle.Platform.Routines;
using Pindle.Platform.Scene;
using Xunit;

namespace Pindle.Tests.Core;

public class FrameContractTests
{
    [Fact]
    public void HooksRunInFrameOrder()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.Scene.CreateObject("a");
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        journal.Clear(); // created/enabled came from AddComponent before the journal was set
        host.Frame();
        Assert.Equal(new[] { "r:first", "r:fixed", "r:tick", "r:late" }, journal);
        journal.Clear();
        // A second frame shows that the first-frame hook runs once per component, while the other
        // three repeat.
        host.Frame();
        Assert.Equal(new[] { "r:fixed", "r:tick", "r:late" }, journal);
    }

    [Fact]
    public void FirstFrameDeltaIsTheTargetFrameTime()
    {
        var host = new HeadlessHost();
        // A length of zero still yields a delta of 1/60 on the first frame; the next frame reports
        // the length it was given.
        host.Frame(0f);
        Assert.Equal(1f / 60f, host.Scene.Time.DeltaTime, 6);
        host.Frame(1.2f);
        Assert.Equal(1.2f, host.Scene.Time.DeltaTime, 6);
    }

    [Fact]
    public void LongFrameRunsBoundedFixedSteps()
    {
        var host = new HeadlessHost();
        var obj = host.Scene.CreateObject("a");
        var r = obj.AddComponent<Recorder>();
        host.Frame();
        // The warm-up frame has its own fixed step, which would otherwise be added to the count
        // below.
        r.Journal.Clear();
        host.Frame(10f);
        Assert.Equal(host.Scene.Time.MaxFixedStepsPerFrame, r.Journal.Count(j => j == "r:fixed"));
        r.Journal.Clear();
        // Time beyond the cap must be dropped: if the ten-second backlog carried over, this short
        // frame would run more than one fixed step.
        host.Frame(1f / 60f);
        Assert.Single(r.Journal, j => j == "r:fixed");
    }

    [Fact]
    public void ObjectSpawnedInAFrameTickGetsFirstFrameBeforeItsLateTickAndFixedStep()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var spawner = host.Scene.CreateObject("spawner").AddComponent<Recorder>();
        spawner.Journal = journal;
        spawner.Id = "s";
        spawner.OnTick = s =>
        {
            // Clearing the callback keeps the second frame from spawning another child.
            s.OnTick = null;
            var child = s.Scene.CreateObject("child");
            var rec = (Recorder)child.AddComponent(typeof(Recorder));
            rec.Journal = journal;
            rec.Id = "c";
        };
        host.Frame();
        // Fixed steps come before ticks, so a child spawned in a tick can get its first fixed step
        // only in the next frame.
        host.Frame();
        int first = journal.IndexOf("c:first");
        // IndexOf gives -1 for a missing entry, so this also fails if the child never got its
        // first-frame hook.
        Assert.True(first > journal.IndexOf("s:tick"));
        Assert.True(first < journal.IndexOf("c:late"));
        Assert.DoesNotContain("c:tick", journal.Take(first));
        Assert.DoesNotContain("c:fixed", journal.Take(first));
        Assert.Contains("c:fixed", journal);
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsGetNoTicks()
    {
        var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("p");
        var child = host.Scene.CreateObject("c", parent);
        var r = child.AddComponent<Recorder>();
        parent.SetActive(false);
        Assert.Contains("r:disabled", r.Journal);
        r.Journal.Clear();
        host.Frames(3);
        Assert.Empty(r.Journal);
        parent.SetActive(true);
        // Exact equality shows that reactivation enables the component without creating it again,
        // and does so before any frame runs.
        Assert.Equal(new[] { "r:enabled" }, r.Journal);
        r.Enabled = false;
        r.Journal.Clear();
        host.Frame();
        Assert.Empty(r.Journal);
        r.Enabled = true;
        Assert.Equal("r:enabled", r.Journal.Single());
    }

    [Fact]
    public void ObjectCreatedInactiveIsCreatedOnlyWhenFirstActive()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("late");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        // The object joins the scene here through its parent, yet stays uncreated because it is
        // still inactive.
        obj.SetParent(host.Scene.CreateObject("root"));
        Assert.Empty(r.Journal);
        obj.SetActive(true);
        Assert.Equal(new[] { "r:created", "r:enabled" }, r.Journal);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        var victim = host.Scene.CreateObject("victim");
        var child = host.Scene.CreateObject("child", victim);
        var r = child.AddComponent<Recorder>();
        bool seenAliveInLateTick = false;
        var killer = host.Scene.CreateObject("killer").AddComponent<Recorder>();
        killer.OnTick = k => { k.Destroy(victim); };
        var watcher = host.Scene.CreateObject("watcher").AddComponent<LateWatcher>();
        // Late ticks follow ticks in the same frame, so the watcher sees the victim marked for
        // destruction but not yet destroyed.
        watcher.Check = () => seenAliveInLateTick = !victim.IsDestroyed && victim.IsDestroyPending;
        host.Frame();
        Assert.True(seenAliveInLateTick);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("r:destroyed", r.Journal);
        Assert.False(r.IsAlive());
        // Held references stay safe to read and call.
        victim.Transform.Position = System.Numerics.Vector3.One;
        victim.SetActive(false);
        r.Destroy(victim);
        // The killer is a Recorder too, so the search may still find one; it just must not be the
        // destroyed one.
        Assert.NotSame(r, host.Scene.FindObjectOfType<Recorder>());
        Assert.DoesNotContain(host.Scene.Roots, o => o == victim);
    }

    [Fact]
    public void DestroyedComponentAloneLeavesItsObject()
    {
        var host = new HeadlessHost();
        var obj = host.Scene.CreateObject("o");
        var r = obj.AddComponent<Recorder>();
        host.Frame();
        host.Scene.Destroy(r);
        Assert.NotNull(obj.GetComponent<Recorder>());
        host.Frame();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj.IsDestroyed);
        r.Journal.Clear();
        host.Frame();
        Assert.Empty(r.Journal);
    }

    [Fact]
    public void SingletonFindsAgainAfterDestruction()
    {
        var host = new HeadlessHost();
        var first = host.Scene.CreateObject("one").AddComponent<Recorder>();
        // Reading Instance now means a reference kept from this lookup would show up as a stale
        // result at the end.
        Assert.Same(first, SceneSingleton<Recorder>.Instance);
        host.Scene.Destroy(first.SceneObject);
        var second = host.Scene.CreateObject("two").AddComponent<Recorder>();
        // The first object is destroyed only when this frame ends; until then both recorders
        // exist.
        host.Frame();
        Assert.Same(second, SceneSingleton<Recorder>.Instance);
    }

    private sealed class LateWatcher : Component
    {
        public Action? Check;
        protected internal override void OnLateFrameTick() => Check?.Invoke();
    }
}
