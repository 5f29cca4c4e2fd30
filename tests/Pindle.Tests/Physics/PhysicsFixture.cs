/*
 * Lets physics tests set up floors, falling cubes and sensors in a few calls, advance time by
 * frames, and read back which notices arrived. The builders create an object in the host's scene,
 * set its layer and position, then add components and return one of them, through which the caller
 * reaches the object. The builders attach no NoticeLog, so a test adds one to whatever it wants to
 * watch.
 */
using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;

namespace Pindle.Tests.Physics;

/// <summary>A headless scene with a deterministic world, and builders for the pieces the tests share.</summary>
internal sealed class PhysicsFixture
{
    /// <summary>
    /// Edge length of a block, so one resting on the floor has its centre at y = 0.125.
    /// </summary>
    public const float Cube = 0.25f;

    public PhysicsFixture()
    {
        Host = new HeadlessHost();
        // The world is looked up from the host's scene, so Host must be assigned first.
        World = PhysicsWorld.Of(Host.Scene);
        World.Deterministic = true;
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public PhysicsWorld World { get; }

    public void Frames(int n) => Host.Frames(n);

    /// <summary>A static slab whose top face is at y = 0.</summary>
    public BoxCollider Floor(int layer = GameLayers.GameFloor, float size = 20f, Vector3? at = null)
    {
        var floor = Scene.CreateObject("Floor");
        floor.Layer = layer;
        // Lowered by half the slab's height of 1, so `at` gives the centre of the top face: with y
        // = -1 the slab spans -2 to -1.
        floor.Transform.Position = (at ?? Vector3.Zero) - new Vector3(0f, 0.5f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public RigidBody Block(Vector3 position, string name = "Block", int layer = GameLayers.Blocks)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var body = obj.AddComponent<RigidBody>();
        obj.AddComponent<BoxCollider>().Size = new Vector3(Cube);
        return body;
    }

    /// <summary>
    /// No RigidBody is added, so the sensor stays where it is put. Here `center` is the middle of
    /// the box, unlike `at` in Floor.
    /// </summary>
    public BoxCollider TriggerBox(Vector3 center, Vector3 size, string name = "Sensor", int layer = Layers.Default)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }
}

/// <summary>Keeps every physics notice its object receives, in order.</summary>
internal sealed class NoticeLog : Component
{
    public readonly List<Contact> Contacts = new();
    /// <summary>
    /// Entering and leaving share one list, which keeps their order relative to each other. An
    /// entry reads like "enter Block/BoxCollider".
    /// </summary>
    public readonly List<string> Triggers = new();
    public Action<Contact>? OnContact;

    protected internal override void OnContactStarted(Contact contact)
    {
        // Stored before the callback runs, so a callback that destroys the object still leaves
        // this contact in the log.
        Contacts.Add(contact);
        OnContact?.Invoke(contact);
    }

    protected internal override void OnTriggerEntered(Collider other) => Triggers.Add($"enter {other.SceneObject.Name}/{other.GetType().Name}");
    protected internal override void OnTriggerLeft(Collider other) => Triggers.Add($"left {other.SceneObject.Name}/{other.GetType().Name}");
}
