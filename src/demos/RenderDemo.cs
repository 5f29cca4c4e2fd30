/*
 * Fills a scene with a seeded pile of cubes and, when asked, with icons, particles and a panel
 * drawn over it. BuildPile gets candidate positions from ConeCells, drops the surplus and places a
 * block at each one left. Icon sets up a spinning trophy with its own camera, which renders into a
 * texture. The overlay drawer registered at the end of Build keeps both textures and hands them to
 * DrawPanel, so the icons reach the screen through the panel. PlaceholderScene borrows the block
 * colours.
 */
using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Particles;
using Pindle.Platform.Random;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Raylib_cs;
using Mesh = Pindle.Platform.Render.Mesh;
using Material = Pindle.Platform.Render.Material;
using Shader = Pindle.Platform.Render.Shader;
using Color = Pindle.Platform.Mathx.Color;
using RColor = Raylib_cs.Color;
using Tarnwick.Pindle;

using Pindle.Backend;

namespace Pindle.Demos;

/// <summary>
/// The drawing showcase: a lit pile of 5000 small cubes (one instanced batch), two live item icons drawn
/// by orthographic cameras into transparent textures (one in its colours, one dark), a panel with buttons,
/// world-space puffs and screen-space confetti.
/// </summary>
public static class RenderDemo
{
    /// <summary>
    /// The count used by the plain Build. The 5000 inside BuildPile's radius formula is a separate
    /// reference count, so changing this constant also rescales the pile's base.
    /// </summary>
    public const int PileCubes = 5000;

    public static readonly ImmutableArray<Color> BlockColors =
    [
        Color.FromHex("#E85D5D"), Color.FromHex("#F2B33D"), Color.FromHex("#5DBB63"),
        Color.FromHex("#4A90D9"), Color.FromHex("#A66DD4"), Color.FromHex("#F28AC0"),
    ];

    public static void Build(Scene scene) => Build(scene, PileCubes, withInterface: true);

    /// <summary>The scene with a pile of <paramref name="cubes"/>; benchmarks leave the interface out.</summary>
    public static void Build(Scene scene, int cubes, bool withInterface)
    {
        DemoKit.MainCamera(scene, new Vector3(0, 5.2f, -12.5f), new Vector3(0, 1.9f, 0), Color.FromHex("#9CC7E8"));
        DemoKit.Sun(scene, new Vector3(50, 35, 0));
        RenderSettings.Of(scene).AmbientColor = new Color(0.45f, 0.45f, 0.5f);

        DemoKit.Solid(scene, "Floor", MeshBuilder.Box(new Vector3(13f, 0.2f, 13f)), DemoKit.Standard(Color.FromHex("#7C8A7A")), new Vector3(0, -0.1f, 0), GameLayers.GameFloor);
        BuildPile(scene, cubes);
        // Without the interface the scene ends here: the puffs, confetti, icon cameras and their
        // textures are left out along with the panel.
        if (!withInterface) return;

        var rtFound = new RenderTexture(256, 256, 8) { Name = "found icon" };
        var rtDark = new RenderTexture(256, 256, 8) { Name = "unfound icon" };
        var trophy = TrophyMesh();
        var iconRoot = scene.CreateObject("3D UI Icon");
        rtFound.Owner = iconRoot;
        rtDark.Owner = iconRoot;
        Icon(scene, iconRoot, trophy, DemoKit.Standard(Color.White), 1025f, rtFound);
        // Same mesh as the coloured icon, so only the material makes it dark. Gloss and highlights
        // are set to zero because reflected light would otherwise show on the black surface.
        var dark = new Material(Shader.Find("Standard")) { Color = Color.Black };
        dark.SetFloat("_Glossiness", 0f);
        dark.SetFloat("_SpecularHighlights", 0f);
        Icon(scene, iconRoot, trophy, dark, 1050f, rtDark);

        var puff = scene.CreateObject("Puff");
        puff.Transform.Position = new Vector3(-1.2f, 2.3f, -2.6f);
        var pe = puff.AddComponent<ParticleEffect>();
        pe.Shape = ParticleShape.Cube;
        pe.BurstCount = 40;
        pe.Spread = 70f;
        pe.StartSpeedMin = 1.5f;
        pe.StartSpeedMax = 3.5f;
        pe.Size = 0.09f;
        pe.EndSizeFactor = 0.3f;
        pe.Lifetime = 1.4f;
        pe.Drag = 0.8f;
        pe.Colors = new List<Color> { Color.White, Color.FromHex("#FFE08A") };
        // The period is just longer than the 1.4 lifetime, so one burst is over before the next
        // begins. The confetti below keeps the same order, with 5 against 4.5.
        puff.AddComponent<RestartEvery>().Seconds = 1.5f;

        var confetti = scene.CreateObject("Confetti");
        confetti.Transform.Position = new Vector3(270, 40, 0);
        var c = confetti.AddComponent<ParticleEffect>();
        c.ScreenSpace = true;
        c.BurstCount = 260;
        c.Spread = 40f;
        c.StartSpeedMin = 1100f;
        c.StartSpeedMax = 2000f;
        // Strong air drag: a quick throw, then a slow flutter down.
        c.Gravity = 420f;
        c.Drag = 2.6f;
        c.Size = 13f;
        c.Lifetime = 4.5f;
        c.Spin = 540f;
        c.Colors = BlockColors.Concat(new[] { Color.White }).ToList();
        confetti.AddComponent<RestartEvery>().Seconds = 5f;

        // The renderer is looked up at each draw, not while building, so the scene needs a
        // RaylibRenderer system only by the time the overlay is drawn.
        SceneOverlays.Of(scene).Drawers.Add((s, vp) => DrawPanel(vp, s.GetSystem<RaylibRenderer>()!.Textures, rtFound, rtDark));
    }

    /// <summary>
    /// Places exactly the number of blocks asked for. The base radius follows the count: 625 cubes
    /// give 4.2 * 0.5 = 2.1. The fixed seed makes the layout repeatable, but positions, colours and
    /// angles share one generator, so adding or reordering a Range call changes the whole pile.
    /// </summary>
    private static void BuildPile(Scene scene, int cubes)
    {
        var mesh = MeshBuilder.Box(0.25f);
        mesh.Name = "Block";
        // Six materials that differ only in colour: still one batch.
        var materials = BlockColors.Select(DemoKit.Standard).ToArray();
        var random = new GameRandom(20240611);
        var pile = scene.CreateObject("Pile");
        // The same steepness for any count: the base grows with the cube root.
        float radius = 4.2f * MathF.Cbrt(cubes / 5000f);
        // Slightly wider than the 0.25 cubes, which leaves 0.02 between neighbours before jitter
        // and tilt.
        const float step = 0.27f;
        // A cone just tall enough to hold them all, like a heap poured from above.
        List<Vector3> cells;
        // Each try adds a layer over the same base, so the cone gets taller until it has enough
        // cells. A retry makes new cells from the generator's current state instead of extending
        // the previous list.
        int layers = 4;
        do cells = ConeCells(radius, layers++, step, random);
        while (cells.Count < cubes);
        // The cone holds a few more than asked: leave gaps spread evenly over the bottom layer, which hides them best.
        int spare = cells.Count - cubes;
        // Bottom cells lie at 0.125 give or take 0.03, and the next layer starts no lower than
        // 0.345, so 0.2 separates them cleanly.
        int bottom = cells.Count(c => c.Y < 0.2f);
        var skip = new HashSet<int>();
        // Picks one index from the middle of each equal stretch. With 700 bottom cells and 100
        // spare the stretch is 7, giving 3, 10, 17 and so on. Taking the larger of bottom and
        // spare keeps the stretch at least 1, so indices don't collide and the final count stays
        // exact. If spare exceeds bottom, the gaps run on into the layers above.
        for (int k = 0; k < spare; k++) skip.Add((int)((k + 0.5f) * Math.Max(bottom, spare) / spare));
        for (int i = 0; i < cells.Count; i++)
        {
            if (skip.Contains(i)) continue;
            var renderer = DemoKit.Solid(scene, "Block", mesh, materials[random.Range(0, materials.Length)], cells[i], GameLayers.Blocks, pile);
            // A cube looks the same after a quarter turn, so 0 to 90 degrees covers its headings.
            // The small tilts break up the flat layers.
            renderer.Transform.EulerAngles = new Vector3(random.Range(-8f, 8f), random.Range(0f, 90f), random.Range(-8f, 8f));
        }
    }

    /// <summary>
    /// Returns the cells layer by layer from the bottom up, an order BuildPile relies on when it
    /// skips indices to thin the bottom layer.
    /// </summary>
    private static List<Vector3> ConeCells(float radius, int layers, float step, GameRandom random)
    {
        var cells = new List<Vector3>();
        for (int layer = 0; layer < layers; layer++)
        {
            // The radius shrinks evenly with height but stops at 0.2. There the grid still has the
            // point (0.07, 0.07), which stays inside after the largest jitter (0.11² * 2 = 0.024
            // against 0.04), so added layers always add cells and BuildPile's retry loop ends.
            float r = MathF.Max(0.2f, radius * (1f - layer / (float)layers));
            float y = 0.125f + layer * 0.25f;
            for (float x = -r; x <= r; x += step)
                for (float z = -r; z <= r; z += step)
                {
                    float jx = x + random.Range(-0.04f, 0.04f), jz = z + random.Range(-0.04f, 0.04f);
                    // The circle test uses the jittered position, so the rim comes out ragged and
                    // a cell never lies outside the radius.
                    if (jx * jx + jz * jz <= r * r) cells.Add(new Vector3(jx, y + random.Range(-0.03f, 0.03f), jz));
                }
        }
        return cells;
    }

    /// <summary>A little cup on a wooden plinth: one mesh, each part's colour baked into its vertices.</summary>
    public static Mesh TrophyMesh()
    {
        var gold = Color.FromHex("#F2C230");
        var wood = Color.FromHex("#5A3A22");
        var darkWood = Color.FromHex("#3C2614");
        var one = Vector3.One;
        // Parts are stacked by centre height: the base spans -0.65 to -0.51 and the wooden block
        // -0.51 to -0.31, so resizing one means moving those above it. The cone is turned over to
        // open upwards, and the two small rings are stood on edge as handles.
        return MeshBuilder.Combine(new[]
        {
            MeshPart.At(MeshBuilder.Box(new Vector3(0.62f, 0.14f, 0.62f)), new Vector3(0, -0.58f, 0), darkWood),
            MeshPart.At(MeshBuilder.Box(new Vector3(0.46f, 0.2f, 0.46f)), new Vector3(0, -0.41f, 0), wood),
            MeshPart.At(MeshBuilder.Cylinder(0.16f, 0.05f), new Vector3(0, -0.285f, 0), gold),
            MeshPart.At(MeshBuilder.Cylinder(0.05f, 0.28f, 16), new Vector3(0, -0.13f, 0), gold),
            MeshPart.At(MeshBuilder.Cone(0.27f, 0.45f), new Vector3(0, 0.2f, 0), new Vector3(180, 0, 0), one, gold),
            MeshPart.At(MeshBuilder.Cylinder(0.27f, 0.1f), new Vector3(0, 0.46f, 0), gold),
            MeshPart.At(MeshBuilder.Torus(0.27f, 0.03f), new Vector3(0, 0.51f, 0), gold),
            MeshPart.At(MeshBuilder.Torus(0.12f, 0.03f, 24, 10), new Vector3(-0.3f, 0.3f, 0), new Vector3(90, 0, 0), one, gold),
            MeshPart.At(MeshBuilder.Torus(0.12f, 0.03f, 24, 10), new Vector3(0.3f, 0.3f, 0), new Vector3(90, 0, 0), one, gold),
        }, "Trophy");
    }

    /// <summary>
    /// Both icons use the same layer, so the culling mask can't tell them apart. The distance in x
    /// does that: at 1025 and 1050 each camera sees its own trophy, and both stay far from the
    /// pile.
    /// </summary>
    private static void Icon(Scene scene, SceneObject root, Mesh mesh, Material material, float x, RenderTexture target)
    {
        var item = DemoKit.Solid(scene, "Trophy", mesh, material, new Vector3(x, 0, 0), GameLayers.UIIcons, root);
        item.Transform.LocalScale = new Vector3(1.1f);
        item.Transform.EulerAngles = new Vector3(0, 30, 0);
        item.SceneObject.AddComponent<Spin>();

        var camObj = scene.CreateObject("Camera 3d collection", root);
        camObj.Transform.Position = new Vector3(x, 0, -1.5f);
        var cam = camObj.AddComponent<Camera>();
        cam.TargetTexture = target;
        cam.Orthographic = true;
        cam.OrthographicSize = 0.8f;
        cam.FarClip = 3f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.CullingMask = Layers.MaskOf(GameLayers.UIIcons);
    }

    /// <summary>
    /// Measures are in design units times the viewport scale. Across, 24 + 196 + 20 + 196 + 24
    /// fills the panel's 460. Draw order matters: panel, then checkers, then the icons over them.
    /// </summary>
    private static void DrawPanel(ViewportInfo vp, RaylibTextures textures, RenderTexture found, RenderTexture dark)
    {
        float s = vp.Scale;
        var panel = new Rectangle(vp.X + 40 * s, vp.Y + 560 * s, 460 * s, 360 * s);
        Raylib.DrawRectangleRounded(panel, 0.12f, 6, new RColor(250, 246, 236, 235));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.12f, 6, 3 * s, new RColor(90, 60, 40, 255));
        Text("Trophy found!", panel.X + 24 * s, panel.Y + 18 * s, 30 * s, new RColor(70, 45, 30, 255));

        // Checker behind the icons shows that their backgrounds are transparent.
        var a = new Rectangle(panel.X + 24 * s, panel.Y + 62 * s, 196 * s, 196 * s);
        var b = new Rectangle(panel.X + 240 * s, panel.Y + 62 * s, 196 * s, 196 * s);
        Checker(a, s);
        Checker(b, s);
        textures.Draw(found, a, RColor.White);
        textures.Draw(dark, b, RColor.White);

        Button(new Rectangle(panel.X + 24 * s, panel.Y + 278 * s, 196 * s, 60 * s), "CONTINUE", new RColor(76, 175, 80, 255), s);
        Button(new Rectangle(panel.X + 240 * s, panel.Y + 278 * s, 196 * s, 60 * s), "COLLECTION", new RColor(66, 133, 244, 255), s);
        Raylib.DrawFPS(vp.X + 8, vp.Y + 8);
    }

    private static void Checker(Rectangle r, float s)
    {
        // The minimum of 4 also keeps the cell from truncating to zero at tiny scales, where the
        // loops would never end.
        int cell = Math.Max(4, (int)(14 * s));
        for (int y = 0; y * cell < r.Height; y++)
            for (int x = 0; x * cell < r.Width; x++)
            {
                var c = (x + y) % 2 == 0 ? new RColor(222, 214, 200, 255) : new RColor(236, 230, 218, 255);
                // Cells in the last row and column are cut to the rectangle's edge when its size
                // isn't a multiple of the cell.
                float w = MathF.Min(cell, r.Width - x * cell), h = MathF.Min(cell, r.Height - y * cell);
                Raylib.DrawRectangleRec(new Rectangle(r.X + x * cell, r.Y + y * cell, w, h), c);
            }
    }

    private static void Button(Rectangle r, string label, RColor color, float s)
    {
        // The shadow is the same shape moved down by 4 units, drawn first so the button covers all
        // but its lower edge.
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4 * s, r.Width, r.Height), 0.5f, 6, new RColor(0, 0, 0, 60));
        Raylib.DrawRectangleRounded(r, 0.5f, 6, color);
        int size = (int)(24 * s);
        int w = Raylib.MeasureText(label, size);
        Raylib.DrawText(label, (int)(r.X + (r.Width - w) / 2), (int)(r.Y + (r.Height - size) / 2), size, RColor.White);
    }

    private static void Text(string text, float x, float y, float size, RColor color) =>
        Raylib.DrawText(text, (int)x, (int)y, (int)size, color);
}
