using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;

namespace Pindle.Content;

/// <summary>
/// Builds the tray in front of the pile's left corner (a rimmed box whose floor is the tray plane, with the
/// hole's pulling trigger above it), the ground around it, and the three tray settings that frame small,
/// medium and large piles. The tray-side switch mirrors the tray, its ground, its walls and the hole marker
/// across x = 0; everything that must follow is parented so one negated x carries it.
/// </summary>
public static class TrayBuilder
{
    // Chosen values; docs/claw.md says why.
    public static readonly Vector3 HoleCenter = new(-1.3f, 0f, -2.4f);
    public static readonly Vector2 Opening = new(1.6f, 1.2f);
    public const float RimHeight = 0.35f;
    /// <summary>The tray plane's top, just above the ground: the tray works whether or not the ground runs under it.</summary>
    public const float PlaneTop = 0.02f;
    public const float PlaneThickness = 0.1f;
    public const float WallThickness = 0.1f;
    public const float GuardHeight = 1.4f;
    public const float HoleStrength = 6f;
    /// <summary>Where the stage's ground stops in front of the pile, at the tray's back wall; the tray's own ground takes over there.</summary>
    public static float GroundFrontEdge => HoleCenter.Z + Opening.Y / 2f + WallThickness;
    /// <summary>How far the ground reaches forward of the pile, and to either side of the tray: past the sides of the widest window.</summary>
    public const float GroundFrontEnd = -7f;
    public const float GroundSideReach = 14f;

    /// <param name="Tray">the tray with its plane, walls and hole: its x is what the switch negates</param>
    /// <param name="Walls">the walls' colliders, mirrored by a negated x scale</param>
    /// <param name="Ground">the ground around the tray, left open under it</param>
    /// <param name="HoleMarker">the one hole marker the three settings share</param>
    public sealed record Trays(SceneObject Tray, SceneObject TrayFloor, TriggerTracker Hole, SceneObject Walls, SceneObject Ground,
        MeshRenderer[] GroundRenderers, SceneObject HoleMarker, TraySettings Small, TraySettings Medium, TraySettings Large);

    private sealed record Setting(string Name, Vector3 CameraPos, Vector3 CameraAngles, Vector2 DragCenter, Vector2 DragBounds);

    // The view before a level frames it (LevelCamera): the framing rule's pitch and distance, aimed at the pile area's
    // middle. All three settings share it.
    private static readonly Vector3 CameraAim = new(0f, ViewFraming.AimHeight, 0.5f);
    public static readonly Vector3 CameraAngles = new(ViewFraming.Pitch, 0f, 0f);
    public static readonly Vector3 CameraPos = CameraAim - ViewFraming.Distance * new Vector3(0f, -MathF.Sin(ViewFraming.Pitch * MathF.PI / 180f), MathF.Cos(ViewFraming.Pitch * MathF.PI / 180f));

    /// <summary>The walls' box round the tray's position: the opening and its walls, from the ground to the guard's top.</summary>
    public static Bounds WallsBox => new(new Vector3(-Opening.X / 2f - WallThickness, 0f, -Opening.Y / 2f - WallThickness),
        new Vector3(Opening.X / 2f + WallThickness, GuardHeight, Opening.Y / 2f + WallThickness));

    // The pile fills at most x ∈ [−2, 2], z ∈ [−1, 2.5]. Each drag rectangle is centred on x = 0 and reaches
    // over the hole on either side (|x| = 1.3, z = −2.5), so the claw's start is inside it whichever side the
    // tray is on, and the player can park the claw over the tray, where a release does nothing. Every generated
    // level plays under the small setting and its layouts fill the whole pile area, so that rectangle reaches all
    // of it: cubes and items beyond it could never be taken, and a level holding such an item never finished.
    private static readonly Setting SmallSetting = new("Small Tray", CameraPos, CameraAngles, new Vector2(0f, 0f), new Vector2(2.0f, 2.5f));
    private static readonly Setting MediumSetting = new("Medium Tray", CameraPos, CameraAngles, new Vector2(0f, -0.25f), new Vector2(1.6f, 2.25f));
    private static readonly Setting LargeSetting = new("Large Tray", CameraPos, CameraAngles, new Vector2(0f, 0f), new Vector2(2.0f, 2.5f));

    /// <summary>Where the claw hangs before a tray is applied: over the hole.</summary>
    public static Vector2 StartPosition => new(HoleCenter.X, HoleCenter.Z);

    public static Trays Build(Scene scene, ClawController claw, SceneObject? parent = null)
    {
        var tray = scene.CreateObject("Tray", parent);
        tray.Transform.Position = HoleCenter;

        float halfX = Opening.X / 2f, halfZ = Opening.Y / 2f, t = WallThickness;
        var rimColor = Color.FromHex("#3d7bd9");
        var guardColor = new Color(0.75f, 0.88f, 1f, 0.35f);
        // The walls hang from one object at the tray's centre, so the switch can mirror them by scale.
        var walls = scene.CreateObject("Tray Walls", tray);
        // The side toward the pile stays low so loads pass over it; the far side and the flanks rise into a
        // guard, because a load swung to a stop over the hole flies on toward the camera.
        AddWall(scene, "Rim Back", walls, new Vector3(0f, 0f, halfZ + t / 2f), new Vector3(Opening.X + 2f * t, 0f, t), RimHeight, rimColor);
        AddWall(scene, "Guard Front", walls, new Vector3(0f, 0f, -halfZ - t / 2f), new Vector3(Opening.X + 2f * t, 0f, t), GuardHeight, guardColor);
        AddWall(scene, "Guard Left", walls, new Vector3(-halfX - t / 2f, 0f, 0f), new Vector3(t, 0f, Opening.Y), GuardHeight, guardColor);
        AddWall(scene, "Guard Right", walls, new Vector3(halfX + t / 2f, 0f, 0f), new Vector3(t, 0f, Opening.Y), GuardHeight, guardColor);
        // The guard goes on along the pile's front to the glass on the far side: a bomb's blast or a tip's push
        // threw cubes onto the open ground in front, out of the pile, and loads pass over it at the claw's hang.
        float paneStart = halfX + t, paneLength = GameSceneBuilder.GlassSideX - (HoleCenter.X + paneStart);
        AddWall(scene, "Guard Pile", walls, new Vector3(paneStart + paneLength / 2f, 0f, halfZ + t / 2f), new Vector3(paneLength, 0f, t), GuardHeight, guardColor);

        // The plane runs under the walls too, so the claw's ray finds the tray wherever the ground is open for it.
        var floor = AddBox(scene, "Tray Floor", tray, new Vector3(0f, PlaneTop - PlaneThickness / 2f, 0f),
            new Vector3(Opening.X + 2f * t, PlaneThickness, Opening.Y + 2f * t), Color.FromHex("#22406f"));
        floor.Layer = GameLayers.TrayPlane;
        floor.AddComponent<TrayPlane>();

        var holeObj = scene.CreateObject("Tray Hole", tray);
        holeObj.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        var holeBox = holeObj.AddComponent<BoxCollider>();
        // Wider than the opening, so a block that lands on the rim is pulled in, and tall enough to hold
        // the drop from the claw's low hang.
        holeBox.Size = new Vector3(Opening.X + 0.3f, 2.2f, Opening.Y + 0.3f);
        holeBox.IsTrigger = true;
        var hole = holeObj.AddComponent<TriggerTracker>();
        hole.mask = GameLayers.GetMask("Blocks");
        holeObj.AddComponent<TrayHoleMagnetism>().strength = HoleStrength;

        var (ground, groundRenderers) = BuildGround(scene, parent);

        // The claw's start position is the negated local (x, z) of the hole marker, so the marker's frame is
        // turned half round about the origin: its local position is the hole's world one negated, and
        // negating its local x follows the tray to the other side.
        var settingsRoot = scene.CreateObject("Tray Settings", parent);
        settingsRoot.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var marker = scene.CreateObject("Tray Location", settingsRoot);
        marker.Transform.Position = new Vector3(HoleCenter.X, ClawRigBuilder.LowHangY, HoleCenter.Z);
        var small = BuildSetting(scene, settingsRoot, SmallSetting, claw, marker.Transform);
        var medium = BuildSetting(scene, settingsRoot, MediumSetting, claw, marker.Transform);
        var large = BuildSetting(scene, settingsRoot, LargeSetting, claw, marker.Transform);

        // Premade levels play with the claw's own scene values and never apply a tray: give it the large
        // setting's rectangle and hole, so the whole play field is in reach before any tray is applied.
        claw.DragBounds = large.dragBounds;
        claw.DragCenter = large.dragCenter;
        claw.HoleMarker = large.trayPos;
        claw.clawStartPosition = StartPosition;
        return new Trays(tray, floor, hole, walls, ground, groundRenderers, marker, small, medium, large);
    }

    /// <summary>
    /// The ground in front of the stage's ground, open under the tray: over the tray the claw's ray must meet
    /// no ground, or the claw would wait at its top height there instead of low over the hole. The pieces are
    /// symmetric about the tray's x, so mirroring this object keeps the opening under the tray.
    /// </summary>
    private static (SceneObject Ground, MeshRenderer[] Renderers) BuildGround(Scene scene, SceneObject? parent)
    {
        var ground = scene.CreateObject("Tray Ground", parent);
        ground.Transform.Position = new Vector3(HoleCenter.X, 0f, 0f);
        float gapX = Opening.X / 2f + WallThickness;
        float gapFront = HoleCenter.Z - Opening.Y / 2f - WallThickness;
        var color = Color.FromHex("#D9C7A0");
        float sideWidth = GroundSideReach - gapX, depth = GroundFrontEdge - GroundFrontEnd;
        var side = new Vector3(sideWidth, 0.5f, depth);
        float sideZ = (GroundFrontEdge + GroundFrontEnd) / 2f;
        var renderers = new[]
        {
            AddGroundPiece(scene, "Ground Left", ground, new Vector3(-gapX - sideWidth / 2f, -0.25f, sideZ), side, color),
            AddGroundPiece(scene, "Ground Right", ground, new Vector3(gapX + sideWidth / 2f, -0.25f, sideZ), side, color),
            AddGroundPiece(scene, "Ground Front", ground, new Vector3(0f, -0.25f, (gapFront + GroundFrontEnd) / 2f),
                new Vector3(2f * gapX, 0.5f, gapFront - GroundFrontEnd), color),
        };
        return (ground, renderers);
    }

    private static MeshRenderer AddGroundPiece(Scene scene, string name, SceneObject parent, Vector3 localPosition, Vector3 size, Color color)
    {
        var obj = AddBox(scene, name, parent, localPosition, size, color);
        obj.Layer = GameLayers.GameFloor;
        return obj.GetComponent<MeshRenderer>()!;
    }

    private static TraySettings BuildSetting(Scene scene, SceneObject root, Setting s, ClawController claw, Transform marker)
    {
        var obj = scene.CreateObject(s.Name, root);
        var settings = obj.AddComponent<TraySettings>();
        settings.CameraPos = s.CameraPos;
        settings.CameraAngles = s.CameraAngles;
        settings.Claw = claw;
        settings.trayPos = marker;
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
