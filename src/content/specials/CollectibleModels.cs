/*
 * Composes item models from coloured boxes, spheres, cylinders, cones and tori. Each builder
 * collects its parts in a list and hands them to ModelKit.Bake, which merges them, centres the
 * result on its bounds and scales the largest side to ItemSize. Part coordinates therefore count
 * only relative to each other, and a part that sticks out further shifts or shrinks the whole
 * model. Starters holds the builders as delegates, so no mesh is made until one is called, and
 * each call builds again.
 */
using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using static Pindle.Content.Specials.ModelKit;

namespace Pindle.Content.Specials;

/// <summary>
/// The models of the items a new player starts with. Each is baked into one vertex-coloured mesh about one
/// unit across, centred on its origin, its front facing −z (towards the cameras).
/// </summary>
internal static class CollectibleModels
{
    /// <summary>
    /// The length Bake gives the largest side; the other two sides keep their proportion and come
    /// out no longer.
    /// </summary>
    public const float ItemSize = 1f;

    private static readonly Color Gold = Rgb(240, 190, 40);
    private static readonly Color DarkGold = Rgb(170, 120, 20);

    /// <summary>Model builders by collectible id, in catalogue order.</summary>
    public static readonly ImmutableArray<(string Id, Func<Mesh> Build)> Starters =
    [
        ("Chest", Chest),
        ("gold coin bag1", GoldCoinBag),
        ("helmet", Helmet),
        ("cat", Cat),
        ("trophy", Trophy),
    ];

    /// <summary>
    /// The body's top is at -0.1 + 0.225 = 0.125, which is also the height of the lid's axis, so
    /// half the cylinder shows. The lock plate stands 0.03 out from the front at z -0.275, and the
    /// keyhole 0.007 out from the plate.
    /// </summary>
    public static Mesh Chest()
    {
        var wood = Rgb(139, 84, 40);
        var lidWood = Rgb(162, 102, 52);
        var box = MeshBuilder.Box();
        // Diameter and height are both 1, so a part's scale is its final size. Scale applies
        // before rotation: the y scale sets the length, which the 90° turn about z then lays along
        // x.
        var lid = MeshBuilder.Cylinder(0.5f, 1f, 20);
        var parts = new List<MeshPart>
        {
            Part(box, new Vector3(0, -0.1f, 0), Vector3.Zero, new Vector3(0.9f, 0.45f, 0.55f), wood),
            // A cylinder lying along x, half sunk into the body, reads as a rounded lid.
            Part(lid, new Vector3(0, 0.125f, 0), new Vector3(0, 0, 90), new Vector3(0.55f, 0.9f, 0.55f), lidWood),
            Part(box, new Vector3(0, 0.08f, -0.285f), Vector3.Zero, new Vector3(0.13f, 0.17f, 0.04f), Gold),
            Part(box, new Vector3(0, 0.06f, -0.307f), Vector3.Zero, new Vector3(0.03f, 0.06f, 0.01f), Rgb(30, 20, 10)),
        };
        // Two metal bands, each a box round the body and a cylinder round the lid. They are 0.02
        // larger than what they wrap, standing 0.01 proud on each side; equal sizes would make the
        // surfaces coincide and flicker.
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            parts.Add(Part(box, new Vector3(x, -0.1f, 0), Vector3.Zero, new Vector3(0.06f, 0.47f, 0.57f), DarkGold));
            parts.Add(Part(lid, new Vector3(x, 0.125f, 0), new Vector3(0, 0, 90), new Vector3(0.57f, 0.06f, 0.57f), DarkGold));
        }
        return Bake("Chest", ItemSize, parts);
    }

    public static Mesh GoldCoinBag()
    {
        var cloth = Rgb(196, 152, 92);
        var rope = Rgb(120, 58, 28);
        var sphere = MeshBuilder.Sphere(0.5f, 20, 14);
        // One disc serves the emblem and the loose coins. For the emblem, 90° about x turns its
        // flat face to the front, where it rises about 0.005 from the cloth.
        var coin = MeshBuilder.Cylinder(0.5f, 1f, 18);
        var parts = new List<MeshPart>
        {
            Part(sphere, new Vector3(0, -0.1f, 0), Vector3.Zero, new Vector3(0.7f, 0.64f, 0.7f), cloth),
            Part(MeshBuilder.Cylinder(0.1f, 0.14f, 16), new Vector3(0, 0.25f, 0), cloth),
            // The gathered cloth above the knot flares out like an upturned cone.
            Part(MeshBuilder.Cone(0.18f, 0.16f, 10), new Vector3(0, 0.37f, 0), new Vector3(180, 0, 0), cloth),
            Part(MeshBuilder.Torus(0.105f, 0.028f, 20, 8), new Vector3(0, 0.26f, 0), rope),
            // A coin emblem stamped on the front of the sack.
            Part(coin, new Vector3(0, -0.08f, -0.345f), new Vector3(90, 0, 0), new Vector3(0.2f, 0.02f, 0.2f), Gold),
        };
        // Loose coins round the foot of the sack, given as x, z and tilt. The tilt turns a coin
        // about x and by half as much about z, so 12 gives 12° and 6°, and no two lie alike.
        foreach (var (x, z, tilt) in new[] { (0.33f, -0.14f, 12f), (-0.3f, -0.2f, -8f), (0.18f, -0.32f, 20f) })
            parts.Add(Part(coin, new Vector3(x, -0.41f, z), new Vector3(tilt, 0, tilt * 0.5f), new Vector3(0.18f, 0.03f, 0.18f), Gold));
        // The coins reach about 0.42 to the right but 0.39 to the left, so centring leaves the
        // sack itself slightly left of the origin.
        return Bake("gold coin bag1", ItemSize, parts);
    }

    public static Mesh Helmet()
    {
        var steel = Rgb(172, 178, 190);
        var slit = Rgb(20, 20, 26);
        var sphere = MeshBuilder.Sphere(0.5f, 24, 16);
        var box = MeshBuilder.Box();
        // No hole is cut: the opening is two dark boxes pushed through the shell, visible only
        // where they pass its surface. The eye bar reaches z -0.405 where the shell is at about
        // -0.394, so moving it back by little more than 0.01 would hide it. The gold ring's outer
        // radius of 0.405 likewise just clears the shell.
        var parts = new List<MeshPart>
        {
            Part(sphere, Vector3.Zero, Vector3.Zero, new Vector3(0.76f, 0.68f, 0.8f), steel),
            // The T-shaped opening for eyes and mouth.
            Part(box, new Vector3(0, -0.06f, -0.355f), Vector3.Zero, new Vector3(0.4f, 0.09f, 0.1f), slit),
            Part(box, new Vector3(0, -0.19f, -0.33f), Vector3.Zero, new Vector3(0.1f, 0.22f, 0.1f), slit),
            Part(MeshBuilder.Torus(0.375f, 0.03f, 32, 8), new Vector3(0, 0.05f, 0), Gold),
            // The plume along the top.
            Part(sphere, new Vector3(0, 0.36f, 0.04f), Vector3.Zero, new Vector3(0.1f, 0.26f, 0.78f), Rgb(200, 32, 40)),
        };
        return Bake("helmet", ItemSize, parts);
    }

    public static Mesh Cat()
    {
        var fur = Rgb(236, 140, 48);
        var darkFur = Rgb(196, 98, 24);
        var pale = Rgb(250, 236, 214);
        var pink = Rgb(240, 150, 160);
        var sphere = MeshBuilder.Sphere(0.5f, 20, 14);
        var box = MeshBuilder.Box();
        var parts = new List<MeshPart>
        {
            Part(sphere, new Vector3(0, -0.18f, 0.05f), Vector3.Zero, new Vector3(0.56f, 0.64f, 0.5f), fur),
            Part(sphere, new Vector3(0, 0.22f, -0.05f), Vector3.Zero, new Vector3(0.42f, 0.38f, 0.38f), fur),
            Part(sphere, new Vector3(0, -0.2f, -0.16f), Vector3.Zero, new Vector3(0.3f, 0.4f, 0.2f), pale),
            Part(sphere, new Vector3(0, 0.15f, -0.21f), Vector3.Zero, new Vector3(0.16f, 0.11f, 0.08f), pale),
            Part(sphere, new Vector3(0, 0.18f, -0.25f), Vector3.Zero, new Vector3(0.045f, 0.035f, 0.035f), pink),
            // The tail curls up the right side.
            Part(MeshBuilder.Capsule(0.045f, 0.42f, 12, 4), new Vector3(0.29f, -0.22f, 0.2f), new Vector3(0, 0, -35), Vector3.One, darkFur),
            Part(MeshBuilder.Sphere(0.055f, 10, 8), new Vector3(0.4f, -0.03f, 0.2f), darkFur),
        };
        // Mirrors the paired parts: side multiplies each x offset and each z angle, as an angle
        // left unsigned would lean both ears the same way.
        foreach (float side in new[] { -1f, 1f })
        {
            // The minus sign leans each ear outwards, away from the head's middle.
            parts.Add(Part(MeshBuilder.Cone(0.075f, 0.16f, 12), new Vector3(side * 0.12f, 0.41f, -0.04f), new Vector3(0, 0, -side * 15), Vector3.One, fur));
            // Set forward so that it shows about 0.005 in front of the outer ear.
            parts.Add(Part(MeshBuilder.Cone(0.04f, 0.09f, 10), new Vector3(side * 0.118f, 0.405f, -0.08f), new Vector3(0, 0, -side * 15), Vector3.One, pink));
            parts.Add(Part(sphere, new Vector3(side * 0.08f, 0.25f, -0.2f), Vector3.Zero, new Vector3(0.07f, 0.08f, 0.05f), Rgb(100, 200, 70)));
            // The pupil's front is at z -0.232 and the eye's at -0.225; with less offset the eye
            // would swallow it.
            parts.Add(Part(sphere, new Vector3(side * 0.08f, 0.25f, -0.222f), Vector3.Zero, new Vector3(0.025f, 0.06f, 0.02f), Rgb(15, 15, 15)));
            parts.Add(Part(sphere, new Vector3(side * 0.11f, -0.47f, -0.16f), Vector3.Zero, new Vector3(0.14f, 0.09f, 0.16f), pale));
            // This whisker's outer end tilts up and the next one's down, so the pair fans out from
            // the muzzle.
            parts.Add(Part(box, new Vector3(side * 0.16f, 0.16f, -0.23f), new Vector3(0, 0, side * 8), new Vector3(0.14f, 0.008f, 0.008f), pale));
            parts.Add(Part(box, new Vector3(side * 0.16f, 0.13f, -0.23f), new Vector3(0, 0, -side * 8), new Vector3(0.14f, 0.008f, 0.008f), pale));
            // Tabby stripes across the crown of the head.
            parts.Add(Part(box, new Vector3(side * 0.06f, 0.38f, -0.06f), new Vector3(0, 0, side * 20), new Vector3(0.03f, 0.05f, 0.2f), darkFur));
        }
        // The tail reaches about 0.46 to the right while the body ends at 0.28 on the left, so
        // centring on the bounds moves the body about 0.09 left of the origin before scaling.
        return Bake("cat", ItemSize, parts);
    }

    public static Mesh Trophy()
    {
        var wood = Rgb(92, 52, 30);
        // The parts stack by height: the cup spans y -0.07 to 0.35, the ball hides its tip at
        // -0.07, and the foot's underside at -0.25 rests on the plinth's top. The dark disc ends
        // 0.005 above the cup's flat end, without which the gold would cover it. Changing one
        // height means moving its neighbours.
        var parts = new List<MeshPart>
        {
            // The cup: an upturned cone with a rolled rim and a darker inside.
            Part(MeshBuilder.Cone(0.28f, 0.42f, 24), new Vector3(0, 0.14f, 0), new Vector3(180, 0, 0), Vector3.One, Gold),
            Part(MeshBuilder.Torus(0.275f, 0.026f, 32, 8), new Vector3(0, 0.35f, 0), Gold),
            Part(MeshBuilder.Cylinder(0.25f, 0.01f, 24), new Vector3(0, 0.35f, 0), DarkGold),
            Part(MeshBuilder.Sphere(0.06f, 12, 8), new Vector3(0, -0.07f, 0), Gold),
            Part(MeshBuilder.Cylinder(0.04f, 0.2f, 12), new Vector3(0, -0.14f, 0), Gold),
            Part(MeshBuilder.Cylinder(0.12f, 0.04f, 20), new Vector3(0, -0.23f, 0), Gold),
            Part(MeshBuilder.Box(new Vector3(0.36f, 0.14f, 0.36f)), new Vector3(0, -0.32f, 0), wood),
            Part(MeshBuilder.Box(new Vector3(0.18f, 0.06f, 0.01f)), new Vector3(0, -0.32f, -0.182f), Gold),
        };
        // Turned 90° about x, each ring stands upright facing the front. Its inner edge lies
        // inside the cup, so it reads as a handle joined to the wall.
        foreach (float side in new[] { -1f, 1f })
            parts.Add(Part(MeshBuilder.Torus(0.1f, 0.025f, 20, 8), new Vector3(side * 0.27f, 0.2f, 0), new Vector3(90, 0, 0), Vector3.One, Gold));
        // The handles make the model about 0.79 wide against 0.77 high, so the width sets the
        // scale, about 1.27.
        return Bake("trophy", ItemSize, parts);
    }
}
