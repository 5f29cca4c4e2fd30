using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Blocks;

/// <summary>
/// A cluster of gems held in one box until a fast enough body hits it; then every gem falls loose.
/// </summary>
public sealed class GemCluster : Component
{
    internal const float BreakOutSpeed = 3f;

    private bool isInCoffin = true;

    internal bool IsInCoffin => isInCoffin;

    /// <summary>
    /// The state a cluster is placed in: one box <paramref name="size"/> across on the root's body, the gems riding
    /// it as kinematic passengers with their own boxes off, so it is grabbed and delivered as one until it breaks.
    /// </summary>
    public static void Enclose(SceneObject cluster, float size)
    {
        var box = cluster.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.Center = Vector3.Zero;
        foreach (var gem in cluster.Children)
        {
            var gemBox = gem.GetComponent<BoxCollider>();
            if (gemBox != null) gemBox.Enabled = false;
            var body = gem.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = true;
        }
    }

    protected override void OnContactStarted(Contact contact)
    {
        if (!isInCoffin) return;
        // Only what hits it counts: a cluster tumbling onto a resting block stays whole.
        if (contact.OtherBody == null || contact.OtherVelocity.Length() < BreakOutSpeed) return;
        BreakOut();
    }

    private void BreakOut()
    {
        isInCoffin = false;
        foreach (var child in SceneObject.Children)
        {
            var box = child.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = true;
            var body = child.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = false;
        }
        var own = GetComponent<BoxCollider>();
        if (own != null) own.Enabled = false;
        // With its box gone the root's body has nothing left to land on; hold it still so it does not
        // fall for ever and drag the loose gems' frame of reference with it.
        var rootBody = GetComponent<RigidBody>();
        if (rootBody != null) rootBody.IsKinematic = true;
    }
}
