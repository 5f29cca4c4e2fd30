using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;

namespace Pindle.Content;

/// <summary>
/// Builds the claw: a controller, a kinematic anchor, a head with four tips that are each their own
/// kinematic body, and the two sensors. Every part lives on the "Grabber" layer so that the sensors,
/// which watch the "Blocks" layer, never see the claw itself.
/// </summary>
public static class ClawRigBuilder
{
    // Chosen values; docs/claw.md says why.
    public const float TopY = 3.3f;
    /// <summary>Added to <see cref="TopY"/> where the claw hangs low: over the tray, and at its start.</summary>
    public const float LowHangOffset = -0.8f;
    public const float LowHangY = TopY + LowHangOffset;
    public const float BottomY = 0.1f;
    public const float VerticalMaxSpeed = 3f;
    public const float DragSensitivity = 4.5f;
    public const float OpenAngle = -30f;
    public const float ClosedAngle = 10f;
    public const float CloseTime = 0.15f;

    /// <summary>Distance of each tip's hinge from the claw's axis.</summary>
    public const float HingeRadius = 0.42f;
    public const float HubRadius = 0.2f;
    /// <summary>The cap's top above the anchor: the claw's highest part.</summary>
    public const float CapTop = 0.32f;
    /// <summary>The hub's top above the anchor: the top of the claw's body, under the cap.</summary>
    public const float HubHeight = 0.14f;

    // Round parts are a few pixels to a few dozen across in the game's framings: tessellated only as finely as
    // shows there (an edge within a quarter pixel of the true curve), since every vertex is shaded each frame.
    private const int CableSegments = 8, HubSegments = 20, CapSegments = 16, CapRings = 10, KnuckleSegments = 8, KnuckleRings = 6;
    public const float TipLength = 0.7f;
    public const float TipThickness = 0.05f;
    public const float TipWidth = 0.18f;
    /// <summary>How far each tip's foot reaches inward from its shaft: the closed feet leave a gap narrower than a cube.</summary>
    public const float FootReach = 0.2f;
    public const float FootThickness = 0.05f;
    public const float TipFriction = 0.6f;
    /// <summary>While the claw reaches into the pile, loose cubes this near its axis move across the ground no faster than this.</summary>
    public const float SettleSpeed = 2f;
    public const float SettleRadius = 2f;
    /// <summary>
    /// The below sensor's centre above the closed feet's depth. Its underside sits 0.16 above the open feet, so they
    /// reach that far into the pile before the descent stops and close round more of it.
    /// </summary>
    public const float BelowSensorRise = 0.34f;

    public sealed record Rig(ClawController Controller, RigidBody Anchor, ClawHead Head, TriggerTracker Below, TriggerTracker Inside);

    public static Rig Build(Scene scene, Vector2 startPosition, SceneObject? parent = null)
    {
        var root = Create(scene, "Claw", parent);
        var claw = root.AddComponent<ClawController>();

        var anchorObj = Create(scene, "Claw Anchor", root);
        anchorObj.Transform.Position = new Vector3(startPosition.X, LowHangY, startPosition.Y);
        var anchor = anchorObj.AddComponent<RigidBody>();
        anchor.IsKinematic = true;
        anchor.UseGravity = false;

        AddVisual(scene, "Claw Cable", anchorObj, MeshBuilder.Cylinder(0.025f, 12f, CableSegments), new Vector3(0f, 6.15f, 0f), Color.FromHex("#9aa3ad"));

        var headObj = Create(scene, "Claw Head", anchorObj);
        var head = headObj.AddComponent<ClawHead>();
        head.openAngle = OpenAngle;
        head.closedAngle = ClosedAngle;
        head.closeTime = CloseTime;
        // The hub stays small and the arms reach out to the hinges: seen from above, a hub as wide as the claw
        // would cover the landing cue it hangs over.
        AddVisual(scene, "Claw Hub", headObj, MeshBuilder.Cylinder(HubRadius, HubHeight, HubSegments), new Vector3(0f, HubHeight / 2f, 0f), Color.FromHex("#d94f3d"));
        AddVisual(scene, "Claw Arms X", headObj, MeshBuilder.Box(new Vector3(HingeRadius * 2f, 0.06f, 0.06f)), new Vector3(0f, 0.03f, 0f), Color.FromHex("#d94f3d"));
        AddVisual(scene, "Claw Arms Z", headObj, MeshBuilder.Box(new Vector3(0.06f, 0.06f, HingeRadius * 2f)), new Vector3(0f, 0.03f, 0f), Color.FromHex("#d94f3d"));
        AddVisual(scene, "Claw Cap", headObj, MeshBuilder.Sphere(CapTop / 2f, CapSegments, CapRings), new Vector3(0f, CapTop / 2f, 0f), Color.FromHex("#f2c14e"));

        // Tips at ±x and ±z. Each one's frame is the identity at its hinge; the head only turns it, so
        // which way it closes comes from its axis alone: down × inward, so a positive angle swings the foot in.
        Vector3[] inward = { -Vector3.UnitX, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitZ };
        for (int i = 0; i < inward.Length; i++)
            BuildTip(scene, headObj, i, inward[i]);

        var below = BuildSensor(scene, "Claw Below Sensor", anchorObj,
            center: new Vector3(0f, -TipLength + BelowSensorRise, 0f), size: new Vector3(0.4f, 0.16f, 0.4f));
        var inside = BuildSensor(scene, "Claw Inside Sensor", anchorObj,
            center: new Vector3(0f, -TipLength / 2f - 0.03f, 0f), size: new Vector3(2f * HingeRadius - 0.2f, TipLength - 0.1f, 2f * HingeRadius - 0.2f));

        claw.clawObjectBelowSensor = below;
        claw.clawObjectInsideSensor = inside;
        claw.clawHead = head;
        claw.clawAnchor = anchor;
        claw.topY = TopY;
        claw.bottomY = BottomY;
        claw.GrabberOverHoleOffset = LowHangOffset;
        claw.verticalMaxSpeed = VerticalMaxSpeed;
        claw.dragSensitivity = DragSensitivity;
        claw.clawStartPosition = startPosition;
        var settler = root.AddComponent<GrabSettler>();
        settler.claw = claw;
        settler.maxSpeedAcross = SettleSpeed;
        settler.radius = SettleRadius;
        settler.mask = GameLayers.GetMask("Blocks");
        return new Rig(claw, anchor, head, below, inside);
    }

    private static void BuildTip(Scene scene, SceneObject head, int index, Vector3 inward)
    {
        var tipObj = Create(scene, $"Claw Tip {index}", head);
        tipObj.Transform.LocalPosition = -inward * HingeRadius;
        var arm = tipObj.AddComponent<ClawArm>();
        arm.axis = Vector3.Cross(-Vector3.UnitY, inward);
        var body = tipObj.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Friction = TipFriction;

        var radial = new Vector3(MathF.Abs(inward.X), 0f, MathF.Abs(inward.Z));
        var tangential = Vector3.One - radial - Vector3.UnitY;

        var shaft = Create(scene, "Shaft", tipObj);
        var shaftSize = radial * TipThickness + Vector3.UnitY * TipLength + tangential * TipWidth;
        shaft.Transform.LocalPosition = new Vector3(0f, -TipLength / 2f, 0f);
        var shaftBox = shaft.AddComponent<BoxCollider>();
        shaftBox.Size = shaftSize;
        shaftBox.Friction = TipFriction;

        // The foot reaches in from the shaft's outer face, so closed feet cradle what the shafts squeeze.
        float footLength = FootReach + TipThickness;
        var foot = Create(scene, "Foot", tipObj);
        foot.Transform.LocalPosition = inward * (footLength / 2f - TipThickness / 2f) + new Vector3(0f, -TipLength + FootThickness / 2f, 0f);
        var footBox = foot.AddComponent<BoxCollider>();
        footBox.Size = radial * footLength + Vector3.UnitY * FootThickness + tangential * TipWidth;
        footBox.Friction = TipFriction;

        var color = Color.FromHex("#c9ced6");
        AddVisual(scene, "Shaft Look", shaft, MeshBuilder.Box(shaftSize), Vector3.Zero, color);
        AddVisual(scene, "Knuckle", tipObj, MeshBuilder.Sphere(0.045f, KnuckleSegments, KnuckleRings), Vector3.Zero, Color.FromHex("#d94f3d"));
        AddVisual(scene, "Foot Look", foot, MeshBuilder.Box(footBox.Size), Vector3.Zero, color);
    }

    private static TriggerTracker BuildSensor(Scene scene, string name, SceneObject parent, Vector3 center, Vector3 size)
    {
        var obj = Create(scene, name, parent);
        obj.Transform.LocalPosition = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var tracker = obj.AddComponent<TriggerTracker>();
        tracker.mask = GameLayers.GetMask("Blocks");
        return tracker;
    }

    private static void AddVisual(Scene scene, string name, SceneObject parent, Mesh mesh, Vector3 localPosition, Color color)
    {
        var obj = Create(scene, name, parent);
        obj.Transform.LocalPosition = localPosition;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Find("Standard")) { Color = color };
    }

    private static SceneObject Create(Scene scene, string name, SceneObject? parent)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Layer = GameLayers.Grabber;
        return obj;
    }
}
