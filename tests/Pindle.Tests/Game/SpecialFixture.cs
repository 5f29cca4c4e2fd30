using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Managers;

namespace Pindle.Tests.Game;

/// <summary>The smallest scene the special blocks report into: a level manager over an in-memory save.</summary>
internal sealed class SpecialFixture
{
    public SpecialFixture()
    {
        Host = new HeadlessHost();
        Scene.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        Haptics = new RecordingHaptics();
        Scene.SetService<IHaptics>(Haptics);
        Saves = Scene.CreateObject("Save").AddComponent<SaveManager>();
        Levels = Scene.CreateObject("Levels").AddComponent<LevelManager>();
        // The level manager loads its (empty) first level on its second tick, resetting its counters.
        Host.Frames(2);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public RecordingHaptics Haptics { get; }
    public SaveManager Saves { get; }
    public LevelManager Levels { get; }

    public void Frame(float delta = 1f / 60f) => Host.Frame(delta);

    /// <summary>A contact notice as the physics step gives it, from a body moving at the given velocity.</summary>
    public static void Hit(Component target, SceneObject other, Vector3 otherVelocity)
    {
        var body = other.GetComponent<RigidBody>();
        target.OnContactStarted(new Contact(other, body, other.GetComponent<Collider>(), otherVelocity, target.Transform.Position, Vector3.UnitY));
    }
}
