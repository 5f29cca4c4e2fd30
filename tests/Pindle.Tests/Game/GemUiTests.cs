/*
 * Checks the gem gain text, the rewarder that launches copies of it and the pulsing button by
 * stepping a headless host through exact frame times. StartedHost fixes the frame length and
 * GemText builds the text and its animator, which the rewarder tests use as a template.
 * RewarderFixture keeps its holder inactive until a test enables it, so the moment the count
 * starts is known. Results are read from alpha, position, scale and the number of children
 * launched.
 */
using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class GemUiTests
{
    // 1/64 s is exact in binary, so phase lengths land on known frames.
    private const float Dt = 1f / 64f;

    private static HeadlessHost StartedHost()
    {
        // One frame is run up front, so objects that a test creates afterwards join a scene that
        // is already ticking.
        var host = new HeadlessHost { FrameDelta = Dt };
        host.Frame();
        return host;
    }

    private static DynamicGemUI GemText(SceneObject obj)
    {
        var text = obj.AddComponent<Text>();
        var gem = obj.AddComponent<DynamicGemUI>();
        gem.GemDisplay = text;
        return gem;
    }

    private static float Alpha(DynamicGemUI gem) => gem.GemDisplay!.Color.A;

    /// <summary>
    /// Rounds to whole frames: 1.2 s is 76.8 frames and runs as 77, so the time that really passes
    /// can differ from the request by up to half a frame.
    /// </summary>
    private static void RunSeconds(HeadlessHost host, float seconds) => host.Frames((int)MathF.Round(seconds / Dt));

    [Fact]
    public void GainFadesInHoldsFadesOutAndReturnsToItsStart()
    {
        var host = StartedHost();
        var obj = host.Scene.CreateObject("Gain");
        var gem = GemText(obj);
        obj.Transform.Position = new Vector3(100f, 200f, 0f);
        host.Frame();

        gem.ReceiveGems(7);
        Assert.Equal("+7", gem.GemDisplay!.text);
        Assert.Equal(0f, Alpha(gem));

        RunSeconds(host, 0.5f);
        Assert.Equal(1f, Alpha(gem));
        Assert.True(obj.Transform.Position.Y > 200f);

        RunSeconds(host, 1.2f); // 1.7 s in: still held
        Assert.Equal(1f, Alpha(gem));
        // Frames so far are 32 + 77 = 109, about 1.70 s. Four more reach 1.77 s, where the fade
        // out must have begun.
        host.Frames(4);
        Assert.True(Alpha(gem) < 1f);

        // Just before the end it has risen all the way but gone only about 0.6 of the way across.
        host.Frames(28);
        var nearEnd = obj.Transform.Position;
        Assert.Equal(0.92f * 960f, nearEnd.Y, 1);
        // The horizontal way runs from 100 to 540 - 40 = 500, so a fraction of 0.55 to 0.65 puts X
        // between 320 and 360, while Y is already at 883.2.
        Assert.InRange((nearEnd.X - 100f) / (540f - 40f - 100f), 0.55f, 0.65f);

        host.Frame();
        Assert.True(gem.IsShowing);
        host.Frame(); // frame 143: 2.23 s, the first frame past 2.2 s
        Assert.False(gem.IsShowing);
        Assert.Equal(0f, Alpha(gem));
        Assert.Equal(new Vector3(100f, 200f, 0f), obj.Transform.Position);

        host.Frames(10);
        Assert.Equal(new Vector3(100f, 200f, 0f), obj.Transform.Position);
    }

    [Fact]
    public void GainDuringTheHoldStartsTheHoldAfresh()
    {
        var host = StartedHost();
        var gem = GemText(host.Scene.CreateObject("Gain"));
        host.Frame();
        gem.ReceiveGems(1);
        RunSeconds(host, 0.52f); // into the hold
        RunSeconds(host, 0.8f);

        // This comes 33 + 51 = 84 frames in, about 1.31 s, while the text is fully opaque. The new
        // gain replaces the old figure and must not fade in again from zero.
        gem.ReceiveGems(3);
        Assert.Equal("+3", gem.GemDisplay!.text);
        Assert.Equal(1f, Alpha(gem));

        // Without the restart the hold would end 0.4 s from here.
        RunSeconds(host, 1.15f);
        Assert.Equal(1f, Alpha(gem));
        // The 74 frames before this were still held. Six more make 80, or 1.25 s after the second
        // gain, which must be past the end of the fresh hold.
        RunSeconds(host, 0.1f);
        Assert.True(Alpha(gem) < 1f);
    }

    private sealed class RewarderFixture
    {
        public readonly HeadlessHost Host = StartedHost();
        public readonly GemRewarder Rewarder;
        public readonly LevelManager Levels = new();
        public readonly SceneObject Holder;

        public RewarderFixture(int gems)
        {
            Levels.gemsThisLevel = gems;
            // The template is made with new and not through the scene, so it is not a child of the
            // holder and does not count as launched.
            var template = new SceneObject("Gem Gain");
            GemText(template);
            Holder = Host.Scene.CreateObject("Rewarder");
            Holder.Transform.Position = new Vector3(270f, 400f, 0f);
            // The holder goes inactive before the component is added, so Template and Levels are
            // set by the time a test activates it and the count begins.
            Holder.SetActive(false);
            Rewarder = Holder.AddComponent<GemRewarder>();
            Rewarder.Template = template.GetComponent<Text>();
            Rewarder.Levels = Levels;
        }

        public int Launched => Holder.ChildCount;
    }

    [Fact]
    public void RewarderLaunchesOneGainPerGemEveryTenthOfASecond()
    {
        var f = new RewarderFixture(12);
        float enabledAt = f.Host.Scene.Time.Time;
        f.Holder.SetActive(true);

        var launchTimes = new List<float>();
        // The limit of 200 frames, about 3.1 s, ends the loop if launches stall; the count check
        // after it then fails instead of the test hanging.
        for (int i = 0; i < 200 && launchTimes.Count < 12; i++)
        {
            int before = f.Launched;
            f.Host.Frame();
            // Adds one time per new child, so two launches in the same frame would give a gap of
            // zero and fail the spacing check.
            for (int n = before; n < f.Launched; n++) launchTimes.Add(f.Host.Scene.Time.Time - enabledAt);
            if (before == 0 && f.Launched == 1)
            {
                var copy = f.Holder.GetChild(0);
                Assert.Equal("+1", copy.GetComponent<Text>()!.text);
                Assert.Same(copy.GetComponent<Text>(), copy.GetComponent<DynamicGemUI>()!.GemDisplay);
                Assert.Equal(new Vector3(270f, 400f, 0f), copy.Transform.Position);
            }
        }

        Assert.Equal(12, launchTimes.Count);
        Assert.InRange(launchTimes[0], 0.25f, 0.25f + Dt + 1e-4f);
        for (int i = 1; i < 12; i++)
            Assert.InRange(launchTimes[i] - launchTimes[i - 1], 0.1f - 1e-4f, 0.1f + Dt + 1e-4f);
        // 0.25 + 11 × 0.1, plus up to a frame of lateness per wait.
        Assert.InRange(launchTimes[^1], 1.35f, 1.35f + 12 * Dt);

        RunSeconds(f.Host, 1f);
        Assert.Equal(12, f.Launched);
    }

    [Fact]
    public void RewarderWithNoGemsLaunchesNothing()
    {
        var f = new RewarderFixture(0);
        f.Holder.SetActive(true);
        RunSeconds(f.Host, 2f);
        Assert.Equal(0, f.Launched);
    }

    [Fact]
    public void DisablingStopsTheCountAndEnablingStartsItOverWithTheCurrentGems()
    {
        var f = new RewarderFixture(12);
        f.Holder.SetActive(true);
        Assert.True(f.Host.RunUntil(() => f.Launched == 3, 200));

        f.Rewarder.Enabled = false;
        RunSeconds(f.Host, 2f);
        Assert.Equal(3, f.Launched);

        f.Levels.gemsThisLevel = 5;
        f.Rewarder.Enabled = true;
        RunSeconds(f.Host, 2f);
        // The three earlier copies are still children, so a count started over with five gems
        // gives 3 + 5 = 8. Resuming the old count would give another total.
        Assert.Equal(8, f.Launched);
    }

    [Fact]
    public void PulseStopsAtScaleOneAndRestartsFromItsMiddle()
    {
        var host = StartedHost();
        var pulse = host.Scene.CreateObject("Button").AddComponent<ButtonPulse>();
        host.Frame(MathF.PI / 2f);
        Assert.Equal(1.3f, pulse.Transform.LocalScale.X, 4);

        pulse.SetPulse(false);
        host.Frames(10);
        Assert.Equal(Vector3.One, pulse.Transform.LocalScale);

        pulse.SetPulse(true);
        host.Frame(1e-4f);
        // The scale swings by 0.25 round 1.05, between 0.8 and 1.3. A tiny first step shows the
        // swing restarting at its middle and not where it was stopped.
        Assert.Equal(1.05f, pulse.Transform.LocalScale.X, 3);
        host.Frame(1.5f * MathF.PI - 1e-4f); // the trough of the swing
        Assert.Equal(0.8f, pulse.Transform.LocalScale.X, 4);
    }
}
