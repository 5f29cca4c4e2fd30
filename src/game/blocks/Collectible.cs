using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;

namespace Tarnwick.Pindle.Blocks;

/// <summary>
/// A collectible item in a level (or a catalogue template). Delivered, or fallen out of the level,
/// it is found and unlocked. Placed by the generator inside a simple box until hit hard enough.
/// </summary>
public sealed class Collectible : Component, IBlockType
{
    internal const float BreakOutSpeed = 2f;
    internal const float FallOutHeight = -100f;

    public string collectibleId = "";
    /// <summary>Asks for a one-time normalisation of the item's placement at the next frame tick.</summary>
    public bool doUpdate;
    public Vector3 rotationAdjustment;
    public Vector3 positionAdjustment;
    public int cost = 5;

    private bool isInCoffin = true;

    internal bool IsInCoffin => isInCoffin;

    protected override void OnFirstFrame()
    {
        var body = GetComponent<RigidBody>();
        if (body != null) body.Constraints = RigidBodyConstraints.None;
    }

    protected override void OnFrameTick()
    {
        // Whatever falls out of the level would otherwise be lost for good: count it as delivered.
        if (Transform.LocalPosition.Y < FallOutHeight)
        {
            Drop();
            return;
        }
        if (doUpdate) Normalise();
    }

    public void Grab() { }

    public void Drop()
    {
        // A second touch (or a fall-out) before the end-of-frame removal must not collect the item twice.
        if (SceneObject.IsDestroyPending) return;
        Scene.GetService<IHaptics>()?.Play(HapticKind.Success);
        LevelManager.Instance?.HandleCollectibleCollected(this);
        Destroy(SceneObject);
    }

    /// <summary>
    /// The state an item is placed in: a box <paramref name="worldSize"/> across in the world on its origin, its
    /// real shape switched off until something hits it hard enough.
    /// </summary>
    public static void Enclose(SceneObject item, float worldSize)
    {
        float s = item.Transform.LocalScale.Y;
        var box = item.AddComponent<BoxCollider>();
        box.Size = new Vector3(worldSize / s);
        box.Center = Vector3.Zero;
        var mesh = item.GetComponent<MeshCollider>();
        if (mesh != null) mesh.Enabled = false;
    }

    protected override void OnContactStarted(Contact contact)
    {
        if (!isInCoffin) return;
        if (contact.OtherBody == null || contact.OtherVelocity.Length() < BreakOutSpeed) return;
        isInCoffin = false;
        var mesh = GetComponent<MeshCollider>();
        if (mesh != null) mesh.Enabled = true;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
    }

    // Makes the scale uniform and centres the model on its parent, remembering the offset for placement.
    private void Normalise()
    {
        if (collectibleId == "") collectibleId = SceneObject.Name.ToLowerInvariant();
        var renderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        float s = Transform.LocalScale.X;
        if (renderer != null)
        {
            var centre = renderer.Bounds.Center;
            Transform.LocalScale = new Vector3(s, s, s);
            var p = -(centre * s);
            Transform.LocalPosition = p;
            positionAdjustment = p;
        }
        else
        {
            Transform.LocalScale = new Vector3(s, s, s);
        }
        doUpdate = false;
    }
}
