using System.Globalization;
using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;

/// <summary>
/// What a player sees: blocks projected through the main camera, the landing cue's drawn spot, and the ground drawn
/// behind the claw's tips. The casual player aims with these alone; the drawn-against-landing check uses them too.
/// </summary>
internal static class ScreenPlayer
{
    private static readonly int SurfaceMask = Layers.MaskOf(GameLayers.Blocks) | Layers.MaskOf(GameLayers.GameFloor) | Layers.MaskOf(GameLayers.TrayPlane);

    /// <summary>The centre of the claw's feet, at their lowest: what the eye takes for where the claw points.</summary>
    public static Vector3 Feet(ClawController claw)
    {
        var feet = claw.SceneObject.SelfAndDescendants().Where(o => o.Name == "Foot" && o.ActiveInHierarchy).ToList();
        var centre = feet.Aggregate(Vector3.Zero, (s, f) => s + f.Transform.Position) / Math.Max(1, feet.Count);
        float bottom = feet.Select(f => f.GetComponent<BoxCollider>()!.Bounds.Min.Y).DefaultIfEmpty(centre.Y).Min();
        return new Vector3(centre.X, bottom, centre.Z);
    }

    public static Vector2 Project(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>What the picture shows at a pixel: the first block, ground or tray met by the camera's ray there.</summary>
    public static bool SurfaceAt(HeadlessHost host, Camera cam, Vector2 pixel, out RaycastHit hit)
    {
        var ray = cam.ScreenPointToRay(pixel);
        return PhysicsWorld.Of(host.Scene).Raycast(ray.Origin, ray.Direction, 200f, out hit, SurfaceMask);
    }

    /// <summary>
    /// Holds the button and moves the pointer until the cue's drawn spot lies on <paramref name="goal"/> (pixels), as a
    /// hand corrects by eye: each look measures the miss on screen and moves by what that miss looks like on the ground.
    /// </summary>
    public static void DragCueTo(HeadlessHost host, ClawController claw, LandingCue cue, Camera cam, Vector2 start, Vector2 goal, Action<int> frames)
    {
        var pointer = start;
        host.Input.PressAt(pointer.X, pointer.Y);
        frames(1);
        var travel = ClawController.DragTravel(host.Input.ScreenWidth, host.Input.ScreenHeight);
        float sens = claw.dragSensitivity;
        for (int look = 0; look < 10; look++)
        {
            frames(look == 0 ? 2 : 14);
            var anchor = claw.clawAnchor!.Position;
            var at = cue.IsShown ? cue.Point : new Vector3(anchor.X, 0f, anchor.Z);
            var seen = Project(cam, at);
            var miss = goal - seen;
            if (miss.Length() < 3f && look > 0) break;
            // The miss as it lies on the ground at the cue's height: screen axes to world x and z.
            var dx = Project(cam, at + Vector3.UnitX) - seen;
            var dz = Project(cam, at + Vector3.UnitZ) - seen;
            float det = dx.X * dz.Y - dx.Y * dz.X;
            if (MathF.Abs(det) < 1e-3f) break;
            float wx = (miss.X * dz.Y - miss.Y * dz.X) / det;
            float wz = (dx.X * miss.Y - dx.Y * miss.X) / det;
            var next = pointer + new Vector2(wx, wz) / sens * travel;
            for (int i = 1; i <= 8; i++) { host.Input.MovePointer(Vector2.Lerp(pointer, next, i / 8f)); frames(1); }
            pointer = next;
        }
        // A casual hand rests on its aim for about half a second before letting go.
        frames(30);
        host.Input.ReleaseAt(pointer.X, pointer.Y);
        frames(1);
    }

    /// <summary>
    /// A block the player can see and means to take: an item on show first (the level needs them all), else a
    /// cube or gem picked at random among those the camera sees at their drawn spot. Bad blocks and the spots
    /// drawn near them are left alone, and so are bombs (a player keeps a bomb out of the claw), spots over the tray and,
    /// while a fuse burns, the ground round it.
    /// </summary>
    public static bool PickVisible(HeadlessHost host, Camera cam, ClawController claw, Random random, out Component pick)
    {
        pick = null!;
        var root = LevelManager.Instance?.levelContainer;
        if (root == null) return false;
        var bad = root.GetComponentsInChildren<BadBlock>().Where(Live).Select(b => Project(cam, b.Transform.Position)).ToList();
        var bombs = root.GetComponentsInChildren<BombBlock>().Where(Live).ToList();
        var hot = bombs.Where(b => b._timerActive).Select(b => Project(cam, b.Transform.Position)).ToList();
        var cold = bombs.Where(b => !b._timerActive).Select(b => Project(cam, b.Transform.Position)).ToList();
        var hole = claw.HoleMarker?.Position ?? Vector3.Zero;
        var lo = claw.DragCenter - claw.DragBounds;
        var hi = claw.DragCenter + claw.DragBounds;

        bool Fine(Component c)
        {
            var p = c.Transform.Position;
            if (p.Y < -0.3f || p.X < lo.X - 0.1f || p.X > hi.X + 0.1f || p.Z < lo.Y - 0.1f || p.Z > hi.Y + 0.1f) return false;
            if (MathF.Abs(p.X - hole.X) < 0.85f && MathF.Abs(p.Z - hole.Z) < 0.7f) return false;
            var px = Project(cam, p);
            // About the open claw's reach and a hand's error, as drawn there.
            float unit = PixelsPerUnit(cam, p);
            if (bad.Any(b => Vector2.Distance(b, px) < BadClearance * unit) || cold.Any(b => Vector2.Distance(b, px) < BombClearance * unit)
                || hot.Any(b => Vector2.Distance(b, px) < BurningBombClearance * unit)) return false;
            // Seen: the camera's ray at its drawn spot meets this very object first.
            return SurfaceAt(host, cam, px, out var hit) && hit.SceneObject.SelfAndAncestors().Contains(c.SceneObject);
        }

        var allItems = root.GetComponentsInChildren<Collectible>().Where(Live).ToList();
        var items = allItems.Where(Fine).Cast<Component>().ToList();
        if (items.Count > 0) { pick = items[random.Next(items.Count)]; return true; }
        var seen = root.GetComponentsInChildren<StandardBlock>().Where(Live).Cast<Component>()
            .Concat(root.GetComponentsInChildren<GemBlock>().Where(Live))
            .Where(Fine).ToList();
        if (seen.Count == 0) return false;
        // An item the pile has covered: the player saw where it went and digs there, taking what is drawn over it.
        var buried = allItems.Select(c => Project(cam, c.Transform.Position)).ToList();
        var over = seen.Where(c => buried.Any(b => Vector2.Distance(b, Project(cam, c.Transform.Position)) < DigRadius * PixelsPerUnit(cam, c.Transform.Position))).ToList();
        if (over.Count > 0) { pick = over[random.Next(over.Count)]; return true; }
        pick = seen[random.Next(seen.Count)];
        return true;
    }

    // In world units, kept clear of a bad block, a bomb and a burning one: about the open claw's reach and a hand's
    // error (80, 70 and 110 px in a view drawing 83 px a unit), so a larger view takes no more risk. Cubes within
    // about half the reach of a covered item lie on or against it.
    private const float BadClearance = 0.96f, BombClearance = 0.84f, BurningBombClearance = 1.32f, DigRadius = 0.54f;
    /// <summary>How far from the pick a casual hand may aim, on screen.</summary>
    public const float HandErrorPx = 25f;

    /// <summary>How many pixels one unit across is drawn at this spot.</summary>
    private static float PixelsPerUnit(Camera cam, Vector3 at) =>
        Project(cam, at + new Vector3(0.5f, 0f, 0f)).X - Project(cam, at - new Vector3(0.5f, 0f, 0f)).X;

    private static bool Live(Component c) => c.IsAlive() && c.SceneObject.ActiveInHierarchy;

    /// <summary>A seeded hand error: a point within <paramref name="radius"/> pixels, spread evenly over the disc.</summary>
    public static Vector2 HandError(Random random, float radius)
    {
        double a = random.NextDouble() * 2 * Math.PI, r = radius * Math.Sqrt(random.NextDouble());
        return new Vector2((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)));
    }

    public static IEnumerable<SceneObject> SelfAndAncestors(this SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) yield return t.SceneObject;
    }

    public static string F(float v) => v.ToString("F2", CultureInfo.InvariantCulture);
}
