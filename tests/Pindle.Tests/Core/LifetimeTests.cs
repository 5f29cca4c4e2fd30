using System.Runtime.CompilerServices;
using Pindle.Platform.Hosting;
using Pindle.Platform.Scene;
using Xunit;

namespace Pindle.Tests.Core;

/// <summary>What the scene lets go of: a long session loads level after level, so nothing destroyed may stay reachable.</summary>
public class LifetimeTests
{
    private sealed class Ticking : Component
    {
        public int Ticks;
        protected internal override void OnFixedStep() => Ticks++;
        protected internal override void OnFrameTick() => Ticks++;
    }

    [Fact]
    public void DestroyedObjectsWithHooksAreNotKeptAliveByTheFrameLoop()
    {
        var host = new HeadlessHost();
        var kept = host.Scene.CreateObject("Kept").AddComponent<Ticking>();
        var gone = SpawnAndDestroy(host, 300);
        host.Frames(3);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, gone.Count(w => w.IsAlive));
        Assert.True(kept.Ticks > 0, "the frame loop still runs the hooks of what remains");
    }

    // Out of line, so that no local of the test keeps the objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> SpawnAndDestroy(HeadlessHost host, int count)
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var obj = host.Scene.CreateObject("Block" + i);
            obj.AddComponent<Ticking>();
            objects.Add(obj);
        }
        host.Frames(2);
        foreach (var obj in objects) host.Scene.Destroy(obj);
        return objects.Select(o => new WeakReference(o)).ToList();
    }
}
