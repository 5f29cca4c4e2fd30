using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Xunit;

namespace Pindle.Tests.Physics;

/// <summary>
/// A window loop that is behind lets the frame's last engine step run beside the drawing: the simulation must
/// come out as if every step had been taken in place, and game code must never meet a step half done.
/// </summary>
public sealed class StepBesideFrameTests
{
    private static PhysicsFixture Fixture(bool beside)
    {
        var f = new PhysicsFixture();
        f.World.StepsBesideFrameWhenBehind = beside;
        f.World.Threads.LoopBehind = true;
        return f;
    }

    /// <summary>Five columns of cubes dropped on a floor through a sensor, every cube listening.</summary>
    private static (List<RigidBody> Bodies, List<NoticeLog> Logs) Pile(PhysicsFixture f)
    {
        f.Floor();
        f.TriggerBox(new Vector3(0f, 0.4f, 0f), new Vector3(3f, 0.5f, 3f)).SceneObject.AddComponent<NoticeLog>();
        var bodies = new List<RigidBody>();
        var logs = new List<NoticeLog>();
        for (int column = 0; column < 5; column++)
            for (int k = 0; k < 6; k++)
            {
                var body = f.Block(new Vector3(column * 0.3f - 0.6f, 0.5f + k * 0.3f, (k % 2) * 0.1f), $"Cube {column}.{k}");
                bodies.Add(body);
                logs.Add(body.SceneObject.AddComponent<NoticeLog>());
            }
        return (bodies, logs);
    }

    [Theory]
    [InlineData(1f / 60f)]
    // Two or three fixed steps a frame: only the last goes beside the frame.
    [InlineData(2.5f / 60f)]
    // Frames shorter than a fixed step: a step still running runs on through the frames with none of their own.
    [InlineData(0.3f / 60f)]
    public void APileSteppedBesideTheFrameComesOutAsOneSteppedInPlace(float delta)
    {
        var inPlace = Fixture(beside: false);
        var beside = Fixture(beside: true);
        // Slow enough that the short frames begin while it still runs.
        beside.World.BesideStepStarting = () => Thread.Sleep(2);
        var (placeBodies, placeLogs) = Pile(inPlace);
        var (besideBodies, besideLogs) = Pile(beside);
        bool sawInFlight = false;
        int ranOn = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            inPlace.Host.Frame(delta);
            beside.Host.Frame(delta);
            sawInFlight |= beside.World.StepInFlight;
            if (beside.World.StepInFlight && !beside.World.SteppedThisFrame) ranOn++;
            Assert.False(inPlace.World.StepInFlight);
        }
        Assert.True(sawInFlight, "the beside world never left a step running");
        if (delta < 1f / 60f) Assert.True(ranOn > 0, "no short frame began while a step still ran");

        for (int i = 0; i < placeBodies.Count; i++)
        {
            // Reading the body brings in the step still running; the object then shows the same pose.
            Assert.Equal(placeBodies[i].Position, besideBodies[i].Position);
            Assert.Equal(placeBodies[i].Rotation, besideBodies[i].Rotation);
            Assert.Equal(placeBodies[i].Transform.Position, besideBodies[i].Transform.Position);
            Assert.Equal(placeLogs[i].Contacts.Select(c => c.Other.Name), besideLogs[i].Contacts.Select(c => c.Other?.Name));
        }
        var sensor = inPlace.Scene.FindByName("Sensor")!.GetComponent<NoticeLog>()!;
        Assert.NotEmpty(sensor.Triggers);
        Assert.Equal(sensor.Triggers, beside.Scene.FindByName("Sensor")!.GetComponent<NoticeLog>()!.Triggers);
        Assert.True(placeLogs.Sum(l => l.Contacts.Count) > 20, "the pile made contacts");
    }

    public static TheoryData<string> WaysIn => new()
    {
        "ray cast", "overlap", "body's velocity", "awake count", "collider's bounds", "new body", "body disabled", "layer rule",
    };

    [Theory]
    [MemberData(nameof(WaysIn))]
    public void GameCodeThatAsksThePhysicsAnythingFirstBringsTheStepIn(string wayIn)
    {
        var f = Fixture(beside: true);
        f.Floor();
        var body = f.Block(new Vector3(0f, 2f, 0f));
        f.Frames(10);
        Assert.True(f.World.StepInFlight);
        // The frame shows the cube where it was before the step still running.
        float shown = body.Transform.Position.Y;

        switch (wayIn)
        {
            case "ray cast": f.World.Raycast(new Vector3(3f, 1f, 0f), -Vector3.UnitX, 10f, out _); break;
            case "overlap": f.World.OverlapSphere(Vector3.Zero, 5f); break;
            case "body's velocity": _ = body.Velocity; break;
            case "awake count": _ = f.World.AwakeBodyCount; break;
            case "collider's bounds": _ = body.SceneObject.GetComponent<BoxCollider>()!.Bounds; break;
            case "new body": f.Block(new Vector3(2f, 2f, 0f), "Late"); break;
            case "body disabled": body.Enabled = false; break;
            case "layer rule": f.World.SetLayerCollision(3, 4, false); break;
        }

        Assert.False(f.World.StepInFlight);
        Assert.True(body.Transform.Position.Y < shown, $"the step's fall is shown: {shown} -> {body.Transform.Position.Y}");
    }

    [Fact]
    public void WithTimeToSpareEveryStepIsTakenInPlace()
    {
        var f = Fixture(beside: true);
        f.World.Threads.LoopBehind = false;
        f.Floor();
        var body = f.Block(new Vector3(0f, 2f, 0f));
        for (int i = 0; i < 10; i++)
        {
            f.Host.Frame();
            Assert.False(f.World.StepInFlight);
        }
        Assert.True(body.Transform.Position.Y < 2f);
    }

    [Theory]
    [InlineData("transform")]
    [InlineData("body")]
    public void AnObjectGameCodeMovesWhileTheStepRunsKeepsTheGamesPose(string through)
    {
        var f = Fixture(beside: true);
        f.Floor();
        var body = f.Block(new Vector3(0f, 2f, 0f));
        f.Frames(10);
        Assert.True(f.World.StepInFlight);

        // Straight through the transform, as a frame tick would (nothing asks the physics), or placing the body.
        var placed = new Vector3(4f, 3f, 1f);
        if (through == "transform")
        {
            body.Transform.Position = placed;
            Assert.True(f.World.StepInFlight);
        }
        else body.Position = placed;
        f.Host.Frame();

        // The step's write-back did not undo the move, and the next step took the body there.
        Assert.True(Vector3.Distance(body.Position, placed) < 0.05f, $"{body.Position}");
        Assert.True(Vector3.Distance(body.Transform.Position, body.Position) < 1e-4f);
    }

    [Fact]
    public void DestroyingABodyWhileItsStepRunsIsSafe()
    {
        var f = Fixture(beside: true);
        f.Floor();
        var doomed = f.Block(new Vector3(0f, 2f, 0f), "Doomed");
        var other = f.Block(new Vector3(1f, 2f, 0f), "Other");
        f.Frames(5);
        Assert.True(f.World.StepInFlight);
        f.Scene.Destroy(doomed.SceneObject);
        f.Frames(5);
        Assert.Null(f.Scene.FindByName("Doomed"));
        Assert.Equal(1, f.World.BodyCount);
        Assert.True(other.Position.Y < 2f);
    }

    [Fact]
    public void AFrameThatBringsAStepInCountsAsSteppedAndOneWithNeitherDoesNot()
    {
        var f = Fixture(beside: true);
        f.Floor();
        f.Block(new Vector3(0f, 2f, 0f));
        f.Host.Frame(1f / 60f);
        Assert.True(f.World.SteppedThisFrame);
        Assert.True(f.World.StepInFlight);
        // Too short for a fixed step, but it brings the last one in, finished by now.
        f.World.WaitUntilStepDone();
        f.Host.Frame(0.4f / 60f);
        Assert.True(f.World.SteppedThisFrame);
        Assert.False(f.World.StepInFlight);
        f.Host.Frame(0.4f / 60f);
        Assert.False(f.World.SteppedThisFrame);

        // Brought in after its frame drew (a query at the end of the frame): the next frame shows its poses.
        f.Host.Frame(0.2f / 60f);
        Assert.True(f.World.StepInFlight);
        f.World.Raycast(new Vector3(3f, 1f, 0f), -Vector3.UnitX, 10f, out _);
        f.Host.Frame(0.4f / 60f);
        Assert.True(f.World.SteppedThisFrame);
        f.Host.Frame(0.2f / 60f);
        Assert.False(f.World.SteppedThisFrame);
    }

    private sealed class InFlightAtFixedStep : Component
    {
        public PhysicsWorld World = null!;
        public readonly List<bool> Seen = new();
        protected internal override void OnFixedStep() => Seen.Add(World.StepInFlight);
    }

    [Fact]
    public void AStepStillRunningRunsOnThroughFramesWithNoFixedStepAndLandsBeforeTheNextStepsHooks()
    {
        var f = Fixture(beside: true);
        f.Floor();
        var body = f.Block(new Vector3(0f, 2f, 0f));
        var watcher = f.Scene.CreateObject("Watcher").AddComponent<InFlightAtFixedStep>();
        watcher.World = f.World;
        f.Frames(3);
        using var gate = new ManualResetEventSlim(false);
        f.World.BesideStepStarting = () => gate.Wait(TimeSpan.FromSeconds(10));

        f.Host.Frame(1f / 60f);
        Assert.True(f.World.StepInFlight);
        float shown = body.Transform.Position.Y;
        // Two frames with no fixed step of their own: neither waits, and both show the poses the step ran from.
        for (int i = 0; i < 2; i++)
        {
            f.Host.Frame(0.3f / 60f);
            Assert.True(f.World.StepInFlight);
            Assert.False(f.World.SteppedThisFrame);
            Assert.Equal(shown, body.Transform.Position.Y);
        }
        // Done by the next short frame: that frame brings it in and shows it.
        gate.Set();
        f.World.WaitUntilStepDone();
        f.Host.Frame(0.3f / 60f);
        Assert.False(f.World.StepInFlight);
        Assert.True(f.World.SteppedThisFrame);
        Assert.True(body.Transform.Position.Y < shown);

        // A frame with a fixed step due waits for the one still running before any of its hooks.
        gate.Reset();
        f.Host.Frame(1f / 60f);
        Assert.True(f.World.StepInFlight);
        watcher.Seen.Clear();
        using (new Timer(_ => gate.Set(), null, 30, Timeout.Infinite))
            f.Host.Frame(1f / 60f);
        Assert.Equal(new[] { false }, watcher.Seen);
        gate.Set();
    }

    private sealed class StepRecorder : ISceneSystem
    {
        public readonly List<bool> Last = new();
        public void OnPhysicsStep(Scene scene, float dt) => Last.Add(scene.LastFixedStepOfFrame);
    }

    [Theory]
    [InlineData(0.5f, new bool[0])]
    [InlineData(1f, new[] { true })]
    [InlineData(2.5f, new[] { false, true })]
    // More than the cap: the capped last step is the last.
    [InlineData(20f, new[] { false, false, false, false, false, false, false, true })]
    public void TheSceneSaysWhichFixedStepIsTheFramesLast(float steps, bool[] expected)
    {
        var host = new Pindle.Platform.Hosting.HeadlessHost();
        var recorder = new StepRecorder();
        host.Scene.AddSystem(recorder);
        host.Frame(1f / 60f);
        recorder.Last.Clear();
        host.Frame(steps / 60f);
        Assert.Equal(expected, recorder.Last);
        Assert.False(host.Scene.LastFixedStepOfFrame);
    }
}
