using Pindle.Backend;
using Pindle.Desktop;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Xunit;

namespace Pindle.Tests.Render;

public class StepBesideChoiceTests
{
    [Fact]
    public void TheFramesBetweenTwoStepsDecideTogetherAndTheChoiceHoldsWithoutThem()
    {
        var host = new HeadlessHost();
        var physics = PhysicsWorld.Of(host.Scene);
        var choice = new StepBesideChoice();
        // (frame length in fixed steps, drawn from the cache, allowed after it)
        var frames = new (float Steps, bool FromCache, bool Allowed)[]
        {
            (1f, true, true),      // no frames between steps yet: as it starts
            (0.3f, false, true),   // frames between steps count only once the next step comes
            (0.3f, true, true),
            (0.4f, false, false),  // a step: one of the frames before it came from the cache
            (0.5f, false, false),
            (0.5f, false, true),   // a step after frames all drawn in full
            (1f, true, true),      // a step every frame says nothing, however it is drawn
            (1f, true, true),
            (0.5f, true, true),
            (0.5f, false, false),
        };
        foreach (var (steps, fromCache, allowed) in frames)
        {
            host.Frame(steps / 60f);
            choice.Update(physics, fromCache);
            Assert.Equal(allowed, choice.Allowed);
            Assert.Equal(allowed, physics.StepsBesideFrameWhenBehind);
        }
    }
}
