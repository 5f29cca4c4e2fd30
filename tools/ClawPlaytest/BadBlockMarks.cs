using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;

/// <summary>
/// Whether each bad block's mark is on screen in the first frames of its level: points over the mark's faces, each
/// projected with the level's camera, count as drawn when they land in the picture below the interface's top band
/// and either nothing lies between them and the camera or the mark's material is drawn through what covers it.
/// </summary>
internal static class BadBlockMarks
{
    private const int Samples = 4;

    public sealed record Tally(int Levels, int BadBlocks, int Seen, int SeenUncovered, double DrawnShare);

    public static Tally Measure(int first, int last, bool verbose)
    {
        var host = new HeadlessHost();
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        game.Saves.currentLevel = first;
        host.Frames(3);
        int levels = 0, bad = 0, seen = 0, seenUncovered = 0;
        double drawnShare = 0;
        for (int n = first; n <= last; n++)
        {
            if (game.Levels.currentLevelNumber != n) game.Levels.LoadLevel(n);
            host.Frames(2);
            levels++;
            var cam = game.Camera;
            float top = TopBandBottom(host);
            var physics = PhysicsWorld.Of(host.Scene);
            foreach (var block in game.LevelContainer.GetComponentsInChildren<BadBlock>())
            {
                var (drawn, uncovered, total) = Look(physics, cam, block, host.Input.ScreenWidth, top);
                bad++;
                if (drawn > 0) seen++;
                if (uncovered > 0) seenUncovered++;
                drawnShare += drawn / (double)total;
                if (verbose || drawn == 0)
                    Console.WriteLine($"  level {n,3} bad block at {block.Transform.Position.X:F2}, {block.Transform.Position.Y:F2}, {block.Transform.Position.Z:F2}: " +
                                      $"{drawn}/{total} points drawn, {uncovered} of them uncovered");
            }
        }
        return new Tally(levels, bad, seen, seenUncovered, bad > 0 ? drawnShare / bad : 0);
    }

    /// <summary>Points drawn, points drawn with nothing in front of them, and points looked at.</summary>
    private static (int Drawn, int Uncovered, int Total) Look(PhysicsWorld physics, Camera cam, BadBlock block, float width, float top)
    {
        // The mark: the renderer drawn through cover if there is one, else the glow shell, else the block itself.
        var renderers = block.SceneObject.GetComponentsInChildren<MeshRenderer>();
        var mark = renderers.FirstOrDefault(r => r.SharedMaterial?.Pass is DrawPass.ShowThrough or DrawPass.OnTop)
                   ?? renderers.FirstOrDefault(r => r.SceneObject != block.SceneObject) ?? renderers[0];
        bool showsThrough = mark.SharedMaterial?.Pass is DrawPass.ShowThrough or DrawPass.OnTop;
        var box = mark.Mesh!.Bounds;
        var toWorld = mark.LocalToWorld;
        var eye = cam.Transform.Position;
        int drawn = 0, uncovered = 0, total = 0;
        // A grid over each of the mark's box faces that faces the camera.
        foreach (var axis in new[] { 0, 1, 2 })
        foreach (var sign in new[] { -1f, 1f })
        {
            var normal = Vector3.Normalize(Vector3.TransformNormal(Axis(axis) * sign, toWorld));
            var centre = Vector3.Transform(box.Center + Axis(axis) * sign * Half(box, axis), toWorld);
            if (Vector3.Dot(normal, eye - centre) <= 0f) continue;
            for (int i = 0; i < Samples; i++)
            for (int k = 0; k < Samples; k++)
            {
                var local = box.Center + Axis(axis) * sign * Half(box, axis)
                            + Axis((axis + 1) % 3) * Half(box, (axis + 1) % 3) * Spread(i)
                            + Axis((axis + 2) % 3) * Half(box, (axis + 2) % 3) * Spread(k);
                var p = Vector3.Transform(local, toWorld);
                total++;
                var s = cam.WorldToScreenPoint(p);
                if (s.Z <= 0f || s.X < 0f || s.X > width || s.Y < 0f || s.Y > top) continue;
                bool clear = !Covered(physics, eye, p, block.SceneObject);
                if (clear) uncovered++;
                if (clear || showsThrough) drawn++;
            }
        }
        return (drawn, uncovered, Math.Max(1, total));
    }

    private static float Spread(int i) => -0.8f + 1.6f * i / (Samples - 1);

    private static Vector3 Axis(int a) => a switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Half(Bounds b, int a) => a switch { 0 => b.Size.X, 1 => b.Size.Y, _ => b.Size.Z } / 2f;

    /// <summary>Something solid other than the bad block itself lies between the eye and the point.</summary>
    private static bool Covered(PhysicsWorld physics, Vector3 eye, Vector3 point, SceneObject block)
    {
        var dir = point - eye;
        float dist = dir.Length();
        bool hitTriggers = physics.QueriesHitTriggers;
        physics.QueriesHitTriggers = false;
        try
        {
            var mask = Layers.AllMask & ~Layers.MaskOf(GameLayers.Grabber);
            return physics.Raycast(eye, dir, dist - 1e-3f, out var hit, mask) && !hit.SceneObject.SelfAndAncestors().Contains(block);
        }
        finally { physics.QueriesHitTriggers = hitTriggers; }
    }

    /// <summary>The lower edge of the interface's top band (pixels, y up): the score band's, else the screen's top.</summary>
    private static float TopBandBottom(HeadlessHost host)
    {
        var band = host.Scene.FindByName("Score Band")?.GetComponent<RectTransform>();
        return band != null ? band.Rect.Y : host.Input.ScreenHeight;
    }
}
