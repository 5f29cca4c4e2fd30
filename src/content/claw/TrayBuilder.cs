using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;

namespace Pindle.Content;

/// <summary>
/// Builds the tray in front of the pile (a rimmed box whose floor is the tray plane, with the hole's
/// pulling trigger above it) and the three tray settings that frame small, medium and large piles.
/// </summary>
public static class TrayBuilder
{
    // Chosen values; docs/claw.md says why.
    public static readonly Vector3 HoleCenter = new(0f, 0f, -2.5f);
    public static readonly Vector2 Opening = new(1.3f, 1.0f);
    public const float RimHeight = 0.35f;
    /// <summary>The tray plane's top, just above the ground: the tray works whether or not the ground runs under it.</summary>
    public const float PlaneTop = 0.02f;
    public const float PlaneThickness = 0.1f;
    public const float WallThickness = 0.1f;
    public const float GuardHeight = 1.4f;
    public const float HoleStrength = 3f;

    public sealed record Trays(SceneObject Tray, SceneObject TrayFloor, TriggerTracker Hole, TraySettings Small, TraySettings Medium, TraySettings Large);

    private sealed record Setting(string Name, Vector3 CameraPos, Vector3 CameraAngles, Vector2 DragCenter, Vector2 DragBounds);

    // The pile fills at most x ∈ [−2, 2], z ∈ [−1, 2.5]; the drag rectangle always reaches back over the hole
    // (z = −2.5) so the player can park the claw over the tray, where a release does nothing.
    private static readonly Setting SmallSetting = new("Small Tray", new Vector3(0f, 8.0f, -6.0f), new Vector3(45f, 0f, 0f), new Vector2(0f, -0.6f), new Vector2(1.2f, 1.9f));
    private static readonly Setting MediumSetting = new("Medium Tray", new Vector3(0f, 8.6f, -6.6f), new Vector3(45f, 0f, 0f), new Vector2(0f, -0.25f), new Vector2(1.6f, 2.25f));
    private static readonly Setting LargeSetting = new("Large Tray", new Vector3(0f, 9.2f, -7.2f), new Vector3(45f, 0f, 0f), new Vector2(0f, 0f), new Vector2(2.0f, 2.5f));

    /// <summary>Where the claw hangs before a tray is applied: over the hole.</summary>
    public static Vector2 StartPosition => new(HoleCenter.X, HoleCenter.Z);

    public static Trays Build(Scene scene, ClawController claw, SceneObject? parent = null)
    {
        var tray = scene.CreateObject("Tray", parent);
        tray.Transform.Position = HoleCenter;

        float halfX = Opening.X / 2f, halfZ = Opening.Y / 2f, t = WallThickness;
        var rimColor = Color.FromHex("#3d7bd9");
        var guardColor = new Color(0.75f, 0.88f, 1f, 0.35f);
        // The side toward the pile stays low so loads pass over it; the far side and the flanks rise into a
        // guard, because a load swung to a stop over the hole flies on toward the camera.
        AddWall(scene, "Rim Back", tray, new Vector3(0f, 0f, halfZ + t / 2f), new Vector3(Opening.X + 2f * t, 0f, t), RimHeight, rimColor);
        AddWall(scene, "Guard Front", tray, new Vector3(0f, 0f, -halfZ - t / 2f), new Vector3(Opening.X + 2f * t, 0f, t), GuardHeight, guardColor);
        AddWall(scene, "Guard Left", tray, new Vector3(-halfX - t / 2f, 0f, 0f), new Vector3(t, 0f, Opening.Y), GuardHeight, guardColor);
        AddWall(scene, "Guard Right", tray, new Vector3(halfX + t / 2f, 0f, 0f), new Vector3(t, 0f, Opening.Y), GuardHeight, guardColor);

        // The tray's floor is where a block counts as delivered; it is also what the claw's downward ray
        // must meet first to know it hangs over the tray (the rim is on no layer the ray looks for).
        var floor = AddBox(scene, "Tray Floor", tray, new Vector3(0f, PlaneTop - PlaneThickness / 2f, 0f), new Vector3(Opening.X, PlaneThickness, Opening.Y), Color.FromHex("#22406f"));
        floor.Layer = Layers.TrayPlane;
        floor.AddComponent<TrayPlane>();

        var holeObj = scene.CreateObject("Tray Hole", tray);
        holeObj.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        var holeBox = holeObj.AddComponent<BoxCollider>();
        // Wider than the opening, so a block that lands on the rim is pulled in, and tall enough to hold
        // the drop from the claw's low hang.
        holeBox.Size = new Vector3(Opening.X + 0.5f, 2.2f, Opening.Y + 0.5f);
        holeBox.IsTrigger = true;
        var hole = holeObj.AddComponent<TriggerTracker>();
        hole.mask = Layers.GetMask("Blocks");
        holeObj.AddComponent<TrayHoleMagnetism>().strength = HoleStrength;

        var settingsRoot = scene.CreateObject("Tray Settings", parent);
        var small = BuildSetting(scene, settingsRoot, SmallSetting, claw);
        var medium = BuildSetting(scene, settingsRoot, MediumSetting, claw);
        var large = BuildSetting(scene, settingsRoot, LargeSetting, claw);

        // Premade levels play with the claw's own scene values and never apply a tray: give it the large
        // setting's rectangle and hole, so the whole play field is in reach before any tray is applied.
        claw.DragBounds = large.dragBounds;
        claw.DragCenter = large.dragCenter;
        claw.HoleMarker = large.trayPos;
        claw.clawStartPosition = StartPosition;
        return new Trays(tray, floor, hole, small, medium, large);
    }

    private static TraySettings BuildSetting(Scene scene, SceneObject root, Setting s, ClawController claw)
    {
        // The claw's start position is the negated local (x, z) of the hole marker, so each setting's
        // frame is turned half round about the origin: its marker's local position is the hole's world one negated.
        var obj = scene.CreateObject(s.Name, root);
        obj.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var marker = scene.CreateObject("Hole Marker", obj);
        marker.Transform.Position = new Vector3(HoleCenter.X, ClawRigBuilder.TopY - 3f, HoleCenter.Z);
        var settings = obj.AddComponent<TraySettings>();
        settings.CameraPos = s.CameraPos;
        settings.CameraAngles = s.CameraAngles;
        settings.Claw = claw;
        settings.trayPos = marker.Transform;
        settings.dragCenter = s.DragCenter;
        settings.dragBounds = s.DragBounds;
        return settings;
    }

    /// <summary>A wall from the tray plane's underside up to <paramref name="top"/> above the ground.</summary>
    private static void AddWall(Scene scene, string name, SceneObject parent, Vector3 at, Vector3 footprint, float top, Color color)
    {
        float height = top + PlaneThickness - PlaneTop;
        AddBox(scene, name, parent, at + new Vector3(0f, top - height / 2f, 0f), footprint + new Vector3(0f, height, 0f), color);
    }

    private static SceneObject AddBox(Scene scene, string name, SceneObject parent, Vector3 localPosition, Vector3 size, Color color)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<BoxCollider>().Size = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Box(size);
        renderer.SharedMaterial = new Material(Shader.Find("Standard")) { Color = color };
        return obj;
    }
}
