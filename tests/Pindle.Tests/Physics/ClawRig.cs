using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;

namespace Pindle.Tests.Physics;

/// <summary>
/// A claw made the way the game makes one: a kinematic anchor moved once per fixed step, and four kinematic
/// tips under it, turned about their hinges in the anchor's space. Nothing attaches the load: only friction holds it.
/// </summary>
internal sealed class ClawRig : Component
{
    public const float OpenDegrees = -30f;
    public const float TipLength = 0.6f;
    // The closed tips sit 7.5 mm inside a cube's faces: that squeeze is the grip.
    public const float HingeRadius = 0.125f - 0.0075f + 0.025f;

    public readonly List<SceneObject> Tips = new();
    public RigidBody Anchor = null!;
    public float TipDegrees = OpenDegrees;
    public Vector3 Target;

    public static ClawRig Build(Scene scene, Vector3 anchorPosition)
    {
        var anchorObj = scene.CreateObject("Anchor");
        anchorObj.Layer = GameLayers.Grabber;
        anchorObj.Transform.Position = anchorPosition;
        var rig = anchorObj.AddComponent<ClawRig>();
        rig.Anchor = anchorObj.AddComponent<RigidBody>();
        rig.Anchor.IsKinematic = true;
        rig.Target = anchorPosition;
        for (int i = 0; i < 4; i++)
        {
            var tip = scene.CreateObject($"Tip{i}", anchorObj);
            tip.Layer = GameLayers.Grabber;
            tip.AddComponent<RigidBody>().IsKinematic = true;
            var box = tip.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.15f, TipLength, 0.05f);
            box.Center = new Vector3(0f, -TipLength / 2f, 0f);
            box.Friction = 0.6f;
            rig.Tips.Add(tip);
        }
        rig.PoseTips();
        return rig;
    }

    private Quaternion Yaw(int i) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 2f);

    private void PoseTips()
    {
        for (int i = 0; i < Tips.Count; i++)
        {
            var yaw = Yaw(i);
            var t = Tips[i].Transform;
            t.LocalPosition = Vector3.Transform(new Vector3(0f, 0f, HingeRadius), yaw);
            // Turning about the tangent: negative angles swing the lower end outward.
            t.LocalRotation = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, TipDegrees * MathF.PI / 180f);
        }
    }

    protected internal override void OnFixedStep()
    {
        Anchor.MovePosition(Target);
        PoseTips();
    }

    /// <summary>Smooth start and stop: instant full-speed starts shake the load loose.</summary>
    public static float Ease(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }

    /// <summary>Runs frames while <paramref name="apply"/> sets the rig's pose for progress 0..1.</summary>
    public static void Over(PhysicsFixture f, float seconds, Action<float> apply)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 1; i <= frames; i++)
        {
            apply(Ease(i / (float)frames));
            f.Frames(1);
        }
    }
}
