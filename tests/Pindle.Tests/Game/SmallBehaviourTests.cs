/*
 * Covers small helpers one at a time: a set that can be changed while it is walked, components
 * that destroy or hide their object after a time, the frame rate readout and the flashing text.
 * The timed tests take a host from StartedHost, add the component, and then pass exact frame
 * lengths to reach or just miss a limit. Lengths such as 0.25 and 0.5 s add up without rounding,
 * so a test can sit exactly on the boundary.
 */
using Pindle.Platform.Hosting;
using Pindle.Platform.Mathx;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Utils;
using Xunit;

namespace Pindle.Tests.Game;

public class SmallBehaviourTests
{
    /// <summary>
    /// Returns a host that is already past its first frame, so a component added by a test begins
    /// on a running clock.
    /// </summary>
    private static HeadlessHost StartedHost()
    {
        var host = new HeadlessHost();
        // A first frame of 1/64 s keeps the clocks exact in binary.
        host.Scene.Time.TargetFrameRate = 64;
        host.Frame();
        return host;
    }

    [Fact]
    public void ATrackedSetChangedWhileWalkedKeepsTheWalkOnItsStartingMembers()
    {
        // Trace: at "a" the set loses b and gains d, yet the walk still visits b and skips d. At
        // "c" it loses a, which leaves c and d.
        var set = new Tarnwick.Pindle.TrackedSet<string>();
        foreach (var s in new[] { "a", "b", "c" }) set.Add(s);

        var seen = new List<string>();
        foreach (var s in set)
        {
            seen.Add(s);
            // What a grab does to its sensor while it walks it.
            if (s == "a") { set.Remove("b"); set.Add("d"); }
            if (s == "c") set.RemoveWhere(x => x == "a");
        }
        Assert.Equal(new[] { "a", "b", "c" }, seen);
        Assert.Equal(new[] { "c", "d" }, set.ToList());

        // A walk that nests inside another sees the set as it was when it began.
        var inner = new List<string>();
        // The outer walk holds c and d. At c, e is added and the inner walk sees c, d, e; then the
        // set is cleared, and the outer walk still goes on to d, which the check skips.
        foreach (var outer in set)
        {
            if (outer != "c") continue;
            set.Add("e");
            foreach (var s in set) inner.Add(s);
            set.Clear();
        }
        Assert.Equal(new[] { "c", "d", "e" }, inner);
        Assert.Empty(set);
        // After being cleared in the middle of a walk, the set must show a new member to the next
        // walk and not an old copy.
        set.Add("f");
        Assert.Equal(new[] { "f" }, set.ToList());
    }

    [Fact]
    public void SelfDestroyerGoesOnTheFrameItsTimeIsReachedAndNotBefore()
    {
        var host = StartedHost();
        var obj = host.Scene.CreateObject("Short-lived");
        obj.AddComponent<SelfDestroyer>();

        // Three quarter-second frames make 0.75 s and the object lives; the fourth reaches exactly
        // 1 s and it goes on that frame.
        for (int i = 0; i < 3; i++) host.Frame(0.25f);
        Assert.False(obj.IsDestroyed);

        host.Frame(0.25f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void SelfHiderWithNoTimeHidesOnItsFirstTickAfterEachActivation()
    {
        var host = StartedHost();
        var obj = host.Scene.CreateObject("Flash");
        // The time is left at its default, so one tick is enough to hide the object.
        obj.AddComponent<SelfHider>();

        host.Frame();
        Assert.False(obj.ActiveSelf);

        obj.SetActive(true);
        host.Frame();
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void SelfHiderCountRestartsOnEveryActivation()
    {
        var host = StartedHost();
        var obj = host.Scene.CreateObject("Notice");
        obj.AddComponent<SelfHider>().timeToShow = 0.5f;

        host.Frame(0.25f);
        Assert.True(obj.ActiveSelf);
        host.Frame(0.25f);
        Assert.False(obj.ActiveSelf);

        // If the 0.5 s already counted were kept, the first quarter second after this would hide
        // the object again; it has to last two frames as before.
        obj.SetActive(true);
        host.Frame(0.25f);
        Assert.True(obj.ActiveSelf);
        host.Frame(0.25f);
        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// The cases sit on both sides of the colour limits. The rate is cut to a whole number, not
    /// rounded: 15.9 shows as a red 15, 16 to 30 are yellow, and 31 is the first green.
    /// </summary>
    [Theory]
    [InlineData(15.9f, "FPS <color=#FF2020>15</color>")]
    [InlineData(16f, "FPS <color=#FFFF20>16</color>")]
    [InlineData(30.9f, "FPS <color=#FFFF20>30</color>")]
    [InlineData(31f, "FPS <color=#20FF20>31</color>")]
    public void FpsReadoutTruncatesAndColoursTheFrameRate(float rate, string expected)
    {
        var host = StartedHost();
        var fps = host.Scene.CreateObject("FPS").AddComponent<FPSDisplay>();
        fps.fpsDisplay = fps.SceneObject.AddComponent<Text>();

        host.Frame(1f / rate);

        Assert.Equal(expected, fps.fpsDisplay.text);
    }

    [Fact]
    public void FpsReadoutRefreshesOnceAPeriodWithThatFramesRate()
    {
        var host = StartedHost();
        var fps = host.Scene.CreateObject("FPS").AddComponent<FPSDisplay>();
        fps.fpsDisplay = fps.SceneObject.AddComponent<Text>();

        // A 0.25 s frame reads as 4. The next frame would read as 2, but only 0.5 s have passed,
        // so the text stays; the third completes 1 s and shows its own rate, 1 / 0.5 = 2.
        host.Frame(0.25f);
        Assert.Equal("FPS <color=#FF2020>4</color>", fps.fpsDisplay.text);
        host.Frame(0.5f);
        Assert.Equal("FPS <color=#FF2020>4</color>", fps.fpsDisplay.text);
        host.Frame(0.5f); // exactly one period after the first refresh
        Assert.Equal("FPS <color=#FF2020>2</color>", fps.fpsDisplay.text);
    }

    [Fact]
    public void FlashingTextSwingsEveryComponentAndHoldsStillWithEqualColours()
    {
        var host = StartedHost();
        var flashing = host.Scene.CreateObject("Flash").AddComponent<FlashingUIText>();
        flashing.text = flashing.SceneObject.AddComponent<Text>();
        flashing.colorA = new Color(0f, 0f, 0f, 0f);
        flashing.colorB = new Color(1f, 1f, 1f, 1f);

        host.Frame();
        var c = flashing.text.Color;
        Assert.InRange(c.R, 0f, 1f);
        // Black and clear to white and opaque makes each component equal to the blend factor, so
        // red and alpha match only if alpha swings along with the colour.
        Assert.Equal(c.R, c.A);

        var steady = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        flashing.colorA = flashing.colorB = steady;
        for (int i = 0; i < 5; i++)
        {
            // Lets real time pass between frames, so a swing that follows the wall clock would
            // have the chance to move.
            Thread.Sleep(7);
            host.Frame();
            Assert.Equal(steady, flashing.text.Color);
        }
    }
}
