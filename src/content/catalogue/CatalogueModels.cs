/*
 * Supplies nineteen collectible models, each composed from simple primitives when its builder is
 * called. Items pairs an id with a builder, and CatalogueContent.Register walks that list,
 * registering under each id a delegate that runs the builder and wraps its mesh with
 * SpecialTemplates.Collectible. A builder collects placed and coloured parts in a local list, adds
 * repeated or mirrored ones in loops, and passes the list to Bake under the same id. The builders
 * share only the constant size, the palette and the primitive shapes, so they can run in any
 * order. Ids such as "gold bar" are the same strings as in CatalogueContent.Sets, spaces and case
 * included, so rename them together.
 */
using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Content.Specials;
using static Pindle.Content.Specials.ModelKit;

namespace Pindle.Content.Catalogue;

/// <summary>
/// The models of the catalogue's other items, built like the starting ones: primitives baked into one
/// vertex-coloured mesh about one unit across, centred, front facing −z.
/// </summary>
internal static class CatalogueModels
{
    /// <summary>
    /// Goes to Bake in each builder and is not multiplied into the part coordinates, which are
    /// therefore all written in the same unscaled model units.
    /// </summary>
    private const float Size = CollectibleModels.ItemSize;

    /// <summary>
    /// Colours used by more than one builder sit here, so changing one recolours several items:
    /// Ruby appears in the crown, goblet, compass, mushroom, rocket, alarm clock and snowman. Tints
    /// for a single model stay local to its method.
    /// </summary>
    private static readonly Color Gold = Rgb(240, 190, 40);
    private static readonly Color DarkGold = Rgb(170, 120, 20);
    private static readonly Color Steel = Rgb(180, 186, 198);
    private static readonly Color DarkSteel = Rgb(96, 102, 114);
    private static readonly Color Wood = Rgb(139, 84, 40);
    private static readonly Color Leather = Rgb(92, 52, 30);
    private static readonly Color Black = Rgb(20, 20, 24);
    private static readonly Color White = Rgb(245, 245, 250);
    private static readonly Color Ruby = Rgb(220, 30, 60);
    private static readonly Color Sapphire = Rgb(40, 90, 230);

    /// <summary>
    /// A property, so each read builds a new mesh. The box is one unit on each side, which lets a
    /// part's scale be read as its final size.
    /// </summary>
    private static Mesh Box => MeshBuilder.Box();
    /// <summary>
    /// Radius 0.5 makes the diameter one, so scale gives diameters, not radii: 0.6 yields a ball
    /// 0.6 wide that reaches 0.3 from its centre.
    /// </summary>
    private static Mesh Ball => MeshBuilder.Sphere(0.5f, 20, 14);
    /// <summary>
    /// Stands along y, with scale y as its thickness. Scale acts before rotation, so a 90 degree
    /// turn about x makes the flat side face the camera and puts the thickness along z.
    /// </summary>
    private static Mesh Disc => MeshBuilder.Cylinder(0.5f, 1f, 24);
    /// <summary>
    /// Centred on its middle, not its base: to stand on a surface it must be raised by half its
    /// scaled height.
    /// </summary>
    private static Mesh Spike => MeshBuilder.Cone(0.5f, 1f, 16);

    /// <summary>Model builders by id, in the order they are listed in the catalogue.</summary>
    public static readonly ImmutableArray<(string Id, Func<Mesh> Build)> Items =
    [
        ("crown", Crown), ("ring", Ring), ("goblet", Goblet), ("gold bar", GoldBar), ("key", Key),
        ("sword", Sword), ("shield", Shield), ("potion", Potion), ("lantern", Lantern), ("axe", Axe),
        ("anchor", Anchor), ("compass", Compass),
        ("duck", Duck), ("mushroom", Mushroom), ("cactus", Cactus), ("rocket", Rocket),
        ("alarm clock", AlarmClock), ("teddy bear", TeddyBear), ("snowman", Snowman),
    ];

    /// <summary>
    /// The band is 0.3 high around the origin, so its edges lie at y -0.15, where the dark torus
    /// trims it, and 0.15, where the points start.
    /// </summary>
    public static Mesh Crown()
    {
        var parts = new List<MeshPart>
        {
            Part(MeshBuilder.Cylinder(0.4f, 0.3f, 28), Vector3.Zero, Gold),
            Part(MeshBuilder.Torus(0.4f, 0.035f, 28, 8), new Vector3(0, -0.15f, 0), DarkGold),
            Part(MeshBuilder.Cylinder(0.3f, 0.05f, 24), new Vector3(0, 0.05f, 0), Rgb(150, 20, 40)),
        };
        // Six points stand 60 degrees apart. The even count lets the two stone colours alternate
        // all the way round without two alike meeting at the end.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            // The negated cosine starts the circle at the front: i = 0 gives (0, 0, -0.37) and i =
            // 1 gives about (0.32, 0, -0.185).
            var rim = new Vector3(MathF.Sin(a) * 0.37f, 0f, -MathF.Cos(a) * 0.37f);
            // A spike 0.24 high centred at 0.27 spans 0.15 to 0.39, starting exactly on the band's
            // top. The ball at 0.41 reaches down to 0.375 and so covers the tip.
            parts.Add(Part(Spike, rim + new Vector3(0, 0.27f, 0), Vector3.Zero, new Vector3(0.16f, 0.24f, 0.16f), Gold));
            parts.Add(Part(Ball, rim + new Vector3(0, 0.41f, 0), Vector3.Zero, new Vector3(0.07f), Gold));
            // 0.37 * 1.07 is about 0.396, almost the band's radius of 0.4, so each stone is set
            // half into the metal.
            parts.Add(Part(Ball, rim * 1.07f, Vector3.Zero, new Vector3(0.08f), i % 2 == 0 ? Ruby : Sapphire));
        }
        return Bake("crown", Size, parts);
    }

    /// <summary>
    /// The torus lies flat until the turn about x stands it up. Its top is then at -0.1 + 0.3 +
    /// 0.06 = 0.26, level with the top of the dark collar, which spans 0.20 to 0.26 and hides the
    /// join.
    /// </summary>
    public static Mesh Ring()
    {
        var parts = new List<MeshPart>
        {
            // Standing upright, facing the camera, with a cut stone on top.
            Part(MeshBuilder.Torus(0.3f, 0.06f, 32, 10), new Vector3(0, -0.1f, 0), new Vector3(90, 0, 0), Vector3.One, Gold),
            Part(MeshBuilder.Cylinder(0.1f, 0.06f, 12), new Vector3(0, 0.23f, 0), DarkGold),
            Part(MeshBuilder.Cone(0.14f, 0.12f, 8), new Vector3(0, 0.32f, 0), Vector3.Zero, Vector3.One, Rgb(120, 220, 255)),
            Part(MeshBuilder.Cone(0.14f, 0.08f, 8), new Vector3(0, 0.3f, 0), new Vector3(180, 0, 0), Vector3.One, Rgb(90, 190, 240)),
        };
        return Bake("ring", Size, parts);
    }

    /// <summary>
    /// The cup's top is at 0.22 + 0.18 = 0.40. The drink is a thin disc centred there, so it rises
    /// 0.005 above the silver instead of sharing its plane, and its radius of 0.23 inside 0.26
    /// leaves a rim. The flattened sphere rounds off the cup's underside, and the stem runs into
    /// both it and the foot so that no gap shows.
    /// </summary>
    public static Mesh Goblet()
    {
        var silver = Rgb(210, 214, 226);
        var parts = new List<MeshPart>
        {
            Part(MeshBuilder.Cylinder(0.26f, 0.36f, 24), new Vector3(0, 0.22f, 0), silver),
            Part(MeshBuilder.Sphere(0.26f, 24, 12), new Vector3(0, 0.05f, 0), Vector3.Zero, new Vector3(1f, 0.6f, 1f), silver),
            Part(MeshBuilder.Cylinder(0.23f, 0.01f, 24), new Vector3(0, 0.4f, 0), Rgb(120, 20, 50)),
            Part(MeshBuilder.Cylinder(0.04f, 0.3f, 12), new Vector3(0, -0.18f, 0), silver),
            Part(MeshBuilder.Cylinder(0.2f, 0.04f, 24), new Vector3(0, -0.34f, 0), silver),
            Part(MeshBuilder.Torus(0.26f, 0.02f, 28, 6), new Vector3(0, 0.22f, 0), Gold),
            Part(Ball, new Vector3(0, 0.22f, -0.26f), Vector3.Zero, new Vector3(0.08f), Ruby),
        };
        return Bake("goblet", Size, parts);
    }

    /// <summary>
    /// Heights are chosen so that the bars touch at y = 0: the lower pair spans -0.16 to 0 and the
    /// upper bar 0 to 0.16. Changing a bar's height means moving the centres and the dark inlays
    /// with it.
    /// </summary>
    public static Mesh GoldBar()
    {
        var parts = new List<MeshPart>();
        // A small stack: two bars below, one across on top.
        foreach (float x in new[] { -0.16f, 0.16f })
        {
            // Width 0.28 at x = ±0.16 leaves a gap of 0.04 between the bars.
            parts.Add(Part(Box, new Vector3(x, -0.08f, 0), Vector3.Zero, new Vector3(0.28f, 0.16f, 0.62f), Gold));
            // The inlay rises 0.01 above the bar. The upper bar covers its middle, leaving the
            // ends in view.
            parts.Add(Part(Box, new Vector3(x, 0.005f, 0), Vector3.Zero, new Vector3(0.22f, 0.01f, 0.54f), DarkGold));
        }
        // The quarter turn about y lays the 0.62 length along x, across both lower bars.
        parts.Add(Part(Box, new Vector3(0, 0.08f, 0), new Vector3(0, 90, 0), new Vector3(0.28f, 0.16f, 0.62f), Gold));
        parts.Add(Part(Box, new Vector3(0, 0.165f, 0), new Vector3(0, 90, 0), new Vector3(0.22f, 0.01f, 0.54f), DarkGold));
        return Bake("gold bar", Size, parts);
    }

    /// <summary>
    /// The key lies along x. The shaft, turned about z, runs from -0.19 to 0.39, and -0.19 is also
    /// the inner edge of the bow (-0.3 + 0.16 - 0.05), so it passes through the bow's tube without
    /// entering the hole. Both teeth start at the shaft's axis, y = 0, and reach down to -0.16 and
    /// -0.12, so they stay joined to it.
    /// </summary>
    public static Mesh Key()
    {
        var brass = Rgb(214, 168, 60);
        var parts = new List<MeshPart>
        {
            Part(MeshBuilder.Torus(0.16f, 0.05f, 24, 8), new Vector3(-0.3f, 0, 0), new Vector3(90, 0, 0), Vector3.One, brass),
            Part(MeshBuilder.Cylinder(0.04f, 0.58f, 12), new Vector3(0.1f, 0, 0), new Vector3(0, 0, 90), Vector3.One, brass),
            Part(Box, new Vector3(0.3f, -0.08f, 0), Vector3.Zero, new Vector3(0.05f, 0.16f, 0.05f), brass),
            Part(Box, new Vector3(0.2f, -0.06f, 0), Vector3.Zero, new Vector3(0.05f, 0.12f, 0.05f), brass),
            Part(MeshBuilder.Torus(0.05f, 0.015f, 12, 6), new Vector3(-0.1f, 0, 0), new Vector3(0, 0, 90), Vector3.One, DarkGold),
        };
        return Bake("key", Size, parts);
    }

    /// <summary>
    /// Parts are stacked end to end: pommel up to -0.38, grip -0.405 to -0.225, guard up to -0.175,
    /// blade -0.19 to 0.43, point 0.43 to 0.53. Lengthening one means shifting its neighbours. The
    /// dark groove stands 0.003 in front of the blade's face at z -0.0125, since at equal depth the
    /// two surfaces would flicker.
    /// </summary>
    public static Mesh Sword()
    {
        var parts = new List<MeshPart>
        {
            Part(Box, new Vector3(0, 0.12f, 0), Vector3.Zero, new Vector3(0.1f, 0.62f, 0.025f), Steel),
            Part(Box, new Vector3(0, 0.12f, -0.013f), Vector3.Zero, new Vector3(0.015f, 0.58f, 0.005f), DarkSteel),
            Part(MeshBuilder.Cone(0.07f, 0.1f, 4), new Vector3(0, 0.48f, 0), new Vector3(0, 45, 0), new Vector3(1f, 1f, 0.25f), Steel),
            Part(Box, new Vector3(0, -0.2f, 0), Vector3.Zero, new Vector3(0.34f, 0.05f, 0.06f), Gold),
            Part(MeshBuilder.Cylinder(0.035f, 0.18f, 12), new Vector3(0, -0.315f, 0), Leather),
            Part(Ball, new Vector3(0, -0.42f, 0), Vector3.Zero, new Vector3(0.08f), Gold),
        };
        return Bake("sword", Size, parts);
    }

    /// <summary>
    /// The disc's front is at z -0.04 and the gold bars occupy -0.05 to -0.04, resting on it. The
    /// bars cross at the same depth, which does not show because they share one colour. The boss
    /// reaches -0.11, in front of both.
    /// </summary>
    public static Mesh Shield()
    {
        var parts = new List<MeshPart>
        {
            // A round shield seen face on, its boss toward the camera.
            Part(Disc, Vector3.Zero, new Vector3(90, 0, 0), new Vector3(0.9f, 0.08f, 0.9f), Rgb(30, 70, 170)),
            Part(MeshBuilder.Torus(0.45f, 0.035f, 32, 8), Vector3.Zero, new Vector3(90, 0, 0), Vector3.One, Steel),
            Part(Box, new Vector3(0, 0, -0.045f), Vector3.Zero, new Vector3(0.82f, 0.12f, 0.01f), Gold),
            Part(Box, new Vector3(0, 0, -0.045f), Vector3.Zero, new Vector3(0.12f, 0.82f, 0.01f), Gold),
            Part(MeshBuilder.Sphere(0.1f, 16, 10), new Vector3(0, 0, -0.05f), Vector3.Zero, new Vector3(1f, 1f, 0.6f), Steel),
        };
        return Bake("shield", Size, parts);
    }

    /// <summary>
    /// The neck starts at y 0.14, below the flask's surface there, so the two join without a gap,
    /// and the cork rises from inside the neck to 0.43. The white ball is a highlight: its centre
    /// is about 0.286 from the flask's, just under the radius of 0.3, so only its outer part shows.
    /// </summary>
    public static Mesh Potion()
    {
        var glass = Rgb(200, 235, 245);
        var brew = Rgb(150, 40, 200);
        var parts = new List<MeshPart>
        {
            Part(Ball, new Vector3(0, -0.12f, 0), Vector3.Zero, new Vector3(0.6f), glass),
            Part(Ball, new Vector3(0, -0.16f, 0), Vector3.Zero, new Vector3(0.54f, 0.48f, 0.54f), brew),
            Part(MeshBuilder.Cylinder(0.08f, 0.2f, 16), new Vector3(0, 0.24f, 0), glass),
            Part(MeshBuilder.Torus(0.085f, 0.02f, 16, 6), new Vector3(0, 0.33f, 0), glass),
            Part(MeshBuilder.Cylinder(0.065f, 0.1f, 12), new Vector3(0, 0.38f, 0), Wood),
            Part(Ball, new Vector3(-0.12f, -0.02f, -0.24f), Vector3.Zero, new Vector3(0.08f), White),
        };
        return Bake("potion", Size, parts);
    }

    /// <summary>
    /// A cone with four sides makes the pyramid roof. Turned 45 degrees, its edges line up with the
    /// box, and its half-width of 0.25 * cos 45°, about 0.177, matches the outer faces of the
    /// corner posts. Its base at 0.17 rests on the pane's top.
    /// </summary>
    public static Mesh Lantern()
    {
        var flame = Rgb(255, 200, 60);
        var parts = new List<MeshPart>
        {
            Part(Box, new Vector3(0, -0.02f, 0), Vector3.Zero, new Vector3(0.3f, 0.38f, 0.3f), Rgb(255, 236, 170)),
            Part(MeshBuilder.Sphere(0.08f, 12, 8), new Vector3(0, -0.04f, 0), Vector3.Zero, new Vector3(1f, 1.6f, 1f), flame),
            Part(Box, new Vector3(0, -0.23f, 0), Vector3.Zero, new Vector3(0.38f, 0.06f, 0.38f), Black),
            Part(MeshBuilder.Cone(0.25f, 0.16f, 4), new Vector3(0, 0.25f, 0), new Vector3(0, 45, 0), Vector3.One, Black),
            Part(MeshBuilder.Torus(0.09f, 0.018f, 16, 6), new Vector3(0, 0.4f, 0), new Vector3(90, 0, 0), Vector3.One, Black),
        };
        // The nested loops give the four corners. Each post spans 0.1425 to 0.1775 from the axis,
        // straddling the pane's edge at 0.15, and is slightly taller than the pane so that its
        // ends sink into base and roof.
        foreach (float x in new[] { -0.16f, 0.16f })
            foreach (float z in new[] { -0.16f, 0.16f })
                parts.Add(Part(Box, new Vector3(x, -0.02f, z), Vector3.Zero, new Vector3(0.035f, 0.4f, 0.035f), Black));
        return Bake("lantern", Size, parts);
    }

    /// <summary>
    /// The haft leans 15 degrees toward +x, putting its top near (0.12, 0.43). The head and blade
    /// carry the same -15 about z, so a change of lean must reach them and their positions too. The
    /// blade is a thin disc turned toward the camera; its inner part is buried in the head and its
    /// outer curve forms the cutting edge.
    /// </summary>
    public static Mesh Axe()
    {
        var parts = new List<MeshPart>
        {
            Part(MeshBuilder.Cylinder(0.035f, 0.9f, 12), Vector3.Zero, new Vector3(0, 0, -15), Vector3.One, Wood),
            Part(Box, new Vector3(0.12f, 0.33f, 0), new Vector3(0, 0, -15), new Vector3(0.22f, 0.12f, 0.05f), DarkSteel),
            Part(Disc, new Vector3(0.24f, 0.3f, 0), new Vector3(90, 0, -15), new Vector3(0.3f, 0.04f, 0.34f), Steel),
            Part(Box, new Vector3(0.11f, -0.42f, 0), new Vector3(0, 0, -15), new Vector3(0.08f, 0.06f, 0.08f), Leather),
        };
        return Bake("axe", Size, parts);
    }

    /// <summary>
    /// After the turn about x, the arms' z scale of 0.8 acts vertically, so the ring's underside is
    /// at -0.08 - 0.34 * 0.8 = -0.352, just below the shank's end at -0.34, and covers it. For the
    /// flukes, side flips both x and the tilt about z, so each leans outward.
    /// </summary>
    public static Mesh Anchor()
    {
        var iron = Rgb(70, 76, 90);
        var parts = new List<MeshPart>
        {
            Part(MeshBuilder.Cylinder(0.04f, 0.72f, 12), new Vector3(0, 0.02f, 0), iron),
            Part(MeshBuilder.Torus(0.08f, 0.025f, 16, 6), new Vector3(0, 0.45f, 0), new Vector3(90, 0, 0), Vector3.One, iron),
            Part(Box, new Vector3(0, 0.26f, 0), Vector3.Zero, new Vector3(0.36f, 0.05f, 0.05f), iron),
            // The curved arms: the lower half of a ring, the rest hidden inside the shank.
            Part(MeshBuilder.Torus(0.3f, 0.04f, 28, 8), new Vector3(0, -0.08f, 0), new Vector3(90, 0, 0), new Vector3(1f, 1f, 0.8f), iron),
        };
        // Arrow-head flukes at the arm tips.
        foreach (float side in new[] { -1f, 1f })
            parts.Add(Part(MeshBuilder.Cone(0.07f, 0.14f, 4), new Vector3(side * 0.3f, -0.06f, 0), new Vector3(0, 45, side * -20), new Vector3(1f, 1f, 0.4f), iron));
        return Bake("anchor", Size, parts);
    }

    /// <summary>
    /// Depth is layered toward the camera: case front at z -0.06, dial at -0.065, needle to -0.085,
    /// pin to -0.10. Each needle half is 0.26 long and centred 0.13 from the middle, so the bases
    /// meet under the pin.
    /// </summary>
    public static Mesh Compass()
    {
        var parts = new List<MeshPart>
        {
            Part(Disc, Vector3.Zero, new Vector3(90, 0, 0), new Vector3(0.8f, 0.12f, 0.8f), Gold),
            Part(Disc, new Vector3(0, 0, -0.055f), new Vector3(90, 0, 0), new Vector3(0.68f, 0.02f, 0.68f), White),
            Part(MeshBuilder.Torus(0.07f, 0.025f, 16, 6), new Vector3(0, 0.46f, 0), new Vector3(90, 0, 0), Vector3.One, Gold),
            Part(MeshBuilder.Cylinder(0.04f, 0.08f, 10), new Vector3(0, 0.41f, 0), Gold),
            // The needle: red to the north, dark to the south.
            Part(MeshBuilder.Cone(0.05f, 0.26f, 4), new Vector3(0, 0.13f, -0.07f), Vector3.Zero, new Vector3(1f, 1f, 0.3f), Ruby),
            Part(MeshBuilder.Cone(0.05f, 0.26f, 4), new Vector3(0, -0.13f, -0.07f), new Vector3(0, 0, 180), new Vector3(1f, 1f, 0.3f), DarkSteel),
            Part(Ball, new Vector3(0, 0, -0.075f), Vector3.Zero, new Vector3(0.05f), Gold),
        };
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            // The mark moves and turns by the same angle, keeping its long side along the radius:
            // i = 1 sits at (0.28, 0) with -90 degrees, so its 0.07 length runs along x. It
            // protrudes only about 0.005 from the dial.
            parts.Add(Part(Box, new Vector3(MathF.Sin(a) * 0.28f, MathF.Cos(a) * 0.28f, -0.068f), new Vector3(0, 0, -i * 90), new Vector3(0.025f, 0.07f, 0.005f), Black));
        }
        return Bake("compass", Size, parts);
    }

    /// <summary>
    /// Head and body overlap, the head starting at y 0.03 and the body ending at 0.09, so no neck
    /// is needed. The beak is a flattened sphere reaching z -0.42, past the head's front at -0.33.
    /// </summary>
    public static Mesh Duck()
    {
        var yellow = Rgb(255, 214, 40);
        var orange = Rgb(250, 130, 20);
        var parts = new List<MeshPart>
        {
            Part(Ball, new Vector3(0, -0.14f, 0.06f), Vector3.Zero, new Vector3(0.62f, 0.46f, 0.74f), yellow),
            Part(Ball, new Vector3(0, 0.22f, -0.14f), Vector3.Zero, new Vector3(0.38f), yellow),
            Part(MeshBuilder.Sphere(0.5f, 16, 10), new Vector3(0, 0.18f, -0.34f), Vector3.Zero, new Vector3(0.2f, 0.08f, 0.16f), orange),
            Part(MeshBuilder.Cone(0.1f, 0.2f, 12), new Vector3(0, 0.02f, 0.42f), new Vector3(-70, 0, 0), Vector3.One, yellow),
        };
        // Multiplying x by side mirrors the pair. The wings' yaw needs the sign as well, or both
        // would turn the same way.
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(Part(Ball, new Vector3(side * 0.09f, 0.28f, -0.3f), Vector3.Zero, new Vector3(0.06f), Black));
            parts.Add(Part(Ball, new Vector3(side * 0.28f, -0.1f, 0.08f), new Vector3(0, side * 10, 0), new Vector3(0.12f, 0.26f, 0.42f), Rgb(240, 190, 30)));
        }
        return Bake("duck", Size, parts);
    }

    /// <summary>
    /// The stem ends at y -0.01, inside the cap, whose flattened sphere spans -0.20 to 0.36, so the
    /// join stays hidden.
    /// </summary>
    public static Mesh Mushroom()
    {
        var parts = new List<MeshPart>
        {
            Part(MeshBuilder.Cylinder(0.14f, 0.42f, 16), new Vector3(0, -0.22f, 0), Rgb(250, 240, 220)),
            Part(MeshBuilder.Sphere(0.5f, 24, 14), new Vector3(0, 0.08f, 0), Vector3.Zero, new Vector3(0.9f, 0.56f, 0.9f), Ruby),
            Part(Disc, new Vector3(0, 0.02f, 0), Vector3.Zero, new Vector3(0.84f, 0.04f, 0.84f), Rgb(240, 220, 200)),
        };
        var spots = new[] { new Vector3(0, 0.35f, -0.05f), new Vector3(-0.22f, 0.24f, -0.2f), new Vector3(0.24f, 0.22f, -0.18f), new Vector3(0.05f, 0.2f, -0.33f), new Vector3(-0.3f, 0.2f, 0.1f), new Vector3(0.28f, 0.24f, 0.16f) };
        foreach (var s in spots)
            parts.Add(Part(Ball, s, Vector3.Zero, new Vector3(0.11f, 0.06f, 0.11f), White));
        return Bake("mushroom", Size, parts);
    }

    public static Mesh Cactus()
    {
        var green = Rgb(70, 160, 70);
        var clay = Rgb(200, 100, 60);
        // One capsule mesh serves the trunk and both arms. It is 2 high, so scale y is half the
        // final length: 0.3 gives a trunk 0.6 tall.
        var capsule = MeshBuilder.Capsule(0.5f, 2f, 16, 6);
        // Each arm is a short piece on its side, running from the trunk, plus an upright one at
        // its end. The right arm repeats the left one 0.08 higher, so move an arm's two pieces
        // together. The inverted cone makes a pot that widens upward to its rim.
        var parts = new List<MeshPart>
        {
            Part(MeshBuilder.Cone(0.3f, 0.32f, 20), new Vector3(0, -0.36f, 0), new Vector3(180, 0, 0), new Vector3(1f, 1f, 1f), clay),
            Part(MeshBuilder.Cylinder(0.26f, 0.06f, 20), new Vector3(0, -0.2f, 0), clay),
            Part(capsule, new Vector3(0, 0.1f, 0), Vector3.Zero, new Vector3(0.26f, 0.3f, 0.26f), green),
            Part(capsule, new Vector3(-0.2f, 0.12f, 0), Vector3.Zero, new Vector3(0.12f, 0.1f, 0.12f), green),
            Part(capsule, new Vector3(-0.13f, 0.03f, 0), new Vector3(0, 0, 90), new Vector3(0.1f, 0.06f, 0.1f), green),
            Part(capsule, new Vector3(0.2f, 0.2f, 0), Vector3.Zero, new Vector3(0.12f, 0.1f, 0.12f), green),
            Part(capsule, new Vector3(0.13f, 0.11f, 0), new Vector3(0, 0, 90), new Vector3(0.1f, 0.06f, 0.1f), green),
            Part(Ball, new Vector3(0, 0.44f, -0.04f), Vector3.Zero, new Vector3(0.1f), Rgb(250, 110, 170)),
        };
        return Bake("cactus", Size, parts);
    }

    /// <summary>
    /// Hull and nose share radius 0.16 and meet at y 0.25. The flame's cone is inverted so that its
    /// wide end meets the nozzle at -0.32. The window protrudes 0.005 from the hull's front.
    /// </summary>
    public static Mesh Rocket()
    {
        var parts = new List<MeshPart>
        {
            Part(MeshBuilder.Cylinder(0.16f, 0.5f, 20), Vector3.Zero, White),
            Part(MeshBuilder.Cone(0.16f, 0.26f, 20), new Vector3(0, 0.38f, 0), Ruby),
            Part(MeshBuilder.Cylinder(0.07f, 0.02f, 16), new Vector3(0, 0.1f, -0.155f), new Vector3(90, 0, 0), Vector3.One, Sapphire),
            Part(MeshBuilder.Cylinder(0.12f, 0.08f, 16), new Vector3(0, -0.28f, 0), DarkSteel),
            Part(MeshBuilder.Cone(0.09f, 0.16f, 12), new Vector3(0, -0.4f, 0), new Vector3(180, 0, 0), Vector3.One, Rgb(255, 150, 30)),
        };
        for (int i = 0; i < 3; i++)
        {
            // The angle is kept in degrees for Part and converted to radians for the sine and
            // cosine.
            float yaw = i * 120f;
            float a = yaw * MathF.PI / 180f;
            // The yaw is negated because positions run from -z toward +x, opposite to a positive
            // turn about y; this keeps each fin's 0.14 depth pointing outward. For i = 1 the fin
            // is at about x 0.173, z 0.1. Fins span radius 0.13 to 0.27, so they are rooted 0.03
            // inside the hull.
            parts.Add(Part(Box, new Vector3(MathF.Sin(a) * 0.2f, -0.2f, -MathF.Cos(a) * 0.2f), new Vector3(0, -yaw, 0), new Vector3(0.03f, 0.2f, 0.14f), Ruby));
        }
        return Bake("rocket", Size, parts);
    }

    /// <summary>
    /// The case front is at z -0.13, the dial's at -0.136 and the hands' at -0.145 and -0.147. The
    /// small steps keep overlapping faces off a common plane, the two hands included.
    /// </summary>
    public static Mesh AlarmClock()
    {
        var parts = new List<MeshPart>
        {
            Part(Disc, Vector3.Zero, new Vector3(90, 0, 0), new Vector3(0.7f, 0.26f, 0.7f), Ruby),
            Part(Disc, new Vector3(0, 0, -0.131f), new Vector3(90, 0, 0), new Vector3(0.58f, 0.01f, 0.58f), White),
            Part(Box, new Vector3(0, 0.09f, -0.14f), Vector3.Zero, new Vector3(0.03f, 0.18f, 0.01f), Black),
            Part(Box, new Vector3(0.09f, 0, -0.142f), new Vector3(0, 0, 0), new Vector3(0.16f, 0.025f, 0.01f), Black),
            Part(Box, new Vector3(0, 0.44f, 0), Vector3.Zero, new Vector3(0.04f, 0.08f, 0.04f), DarkSteel),
        };
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(Part(MeshBuilder.Sphere(0.13f, 16, 10), new Vector3(side * 0.24f, 0.33f, 0), Vector3.Zero, new Vector3(1f, 0.8f, 1f), Gold));
            // The signed tilt moves each leg's lower end away from the middle, so the feet splay.
            parts.Add(Part(Box, new Vector3(side * 0.22f, -0.36f, 0), new Vector3(0, 0, side * 25), new Vector3(0.05f, 0.14f, 0.05f), Black));
        }
        return Bake("alarm clock", Size, parts);
    }

    /// <summary>
    /// Lighter patches stand slightly in front of the fur they mark: the belly reaches z -0.23
    /// against the body's -0.22, and the nose -0.26 against the muzzle's -0.24. Resizing a furry
    /// part can swallow its patch.
    /// </summary>
    public static Mesh TeddyBear()
    {
        var fur = Rgb(170, 110, 60);
        var muzzle = Rgb(225, 190, 140);
        var parts = new List<MeshPart>
        {
            Part(Ball, new Vector3(0, -0.17f, 0), Vector3.Zero, new Vector3(0.5f, 0.56f, 0.44f), fur),
            Part(Ball, new Vector3(0, 0.23f, 0), Vector3.Zero, new Vector3(0.42f), fur),
            Part(Ball, new Vector3(0, 0.18f, -0.18f), Vector3.Zero, new Vector3(0.18f, 0.14f, 0.12f), muzzle),
            Part(Ball, new Vector3(0, 0.21f, -0.24f), Vector3.Zero, new Vector3(0.06f, 0.045f, 0.04f), Black),
            Part(Ball, new Vector3(0, -0.15f, -0.19f), Vector3.Zero, new Vector3(0.28f, 0.32f, 0.08f), muzzle),
        };
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(Part(Ball, new Vector3(side * 0.17f, 0.41f, 0), Vector3.Zero, new Vector3(0.16f, 0.16f, 0.08f), fur));
            // The inner ear's front is at z -0.05, 0.01 ahead of the ear's own at -0.04.
            parts.Add(Part(Ball, new Vector3(side * 0.17f, 0.41f, -0.03f), Vector3.Zero, new Vector3(0.09f, 0.09f, 0.04f), muzzle));
            parts.Add(Part(Ball, new Vector3(side * 0.08f, 0.29f, -0.18f), Vector3.Zero, new Vector3(0.05f), Black));
            // The signed roll swings the arm's lower end outward and its upper end in toward the
            // shoulder.
            parts.Add(Part(Ball, new Vector3(side * 0.28f, -0.08f, -0.04f), new Vector3(0, 0, side * 30), new Vector3(0.16f, 0.3f, 0.16f), fur));
            parts.Add(Part(Ball, new Vector3(side * 0.16f, -0.42f, -0.1f), Vector3.Zero, new Vector3(0.2f, 0.16f, 0.26f), fur));
        }
        return Bake("teddy bear", Size, parts);
    }

    /// <summary>
    /// The three balls overlap, by 0.09 and then 0.04, so they read as one body. The upper button
    /// sits on the middle ball and the lower one on the bottom ball. The nose is turned to point at
    /// -z, with its base sunk 0.02 behind the head's front at -0.13.
    /// </summary>
    public static Mesh Snowman()
    {
        var coal = Rgb(30, 30, 34);
        var parts = new List<MeshPart>
        {
            Part(Ball, new Vector3(0, -0.26f, 0), Vector3.Zero, new Vector3(0.5f), White),
            Part(Ball, new Vector3(0, 0.08f, 0), Vector3.Zero, new Vector3(0.36f), White),
            Part(Ball, new Vector3(0, 0.06f, -0.17f), Vector3.Zero, new Vector3(0.04f), coal),
            Part(Ball, new Vector3(0, -0.08f, -0.17f), Vector3.Zero, new Vector3(0.04f), coal),
            Part(MeshBuilder.Torus(0.12f, 0.04f, 20, 8), new Vector3(0, 0.23f, 0), Ruby),
            Part(Ball, new Vector3(0, 0.35f, 0), Vector3.Zero, new Vector3(0.26f), White),
            Part(MeshBuilder.Cone(0.03f, 0.14f, 10), new Vector3(0, 0.34f, -0.18f), new Vector3(-90, 0, 0), Vector3.One, Rgb(250, 130, 20)),
            Part(MeshBuilder.Cylinder(0.15f, 0.02f, 20), new Vector3(0, 0.46f, 0), coal),
            Part(MeshBuilder.Cylinder(0.09f, 0.14f, 20), new Vector3(0, 0.53f, 0), coal),
        };
        foreach (float side in new[] { -1f, 1f })
            parts.Add(Part(Ball, new Vector3(side * 0.05f, 0.39f, -0.11f), Vector3.Zero, new Vector3(0.03f), coal));
        return Bake("snowman", Size, parts);
    }
}
