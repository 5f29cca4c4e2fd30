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
