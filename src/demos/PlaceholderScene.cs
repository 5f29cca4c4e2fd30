/*
 * Builds a small static scene through DemoKit and adds a title to the scene's overlay drawers.
 * Build runs once, while the title's lambda stays registered and works out its size and place from
 * the viewport handed to it at each draw.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Raylib_cs;
using Color = Pindle.Platform.Mathx.Color;
using RColor = Raylib_cs.Color;
using Tarnwick.Pindle;

using Pindle.Backend;

namespace Pindle.Demos;

/// <summary>What the window shows until the game's own scene is wired in: a floor, a few blocks and the name.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene)
    {
        DemoKit.MainCamera(scene, new Vector3(0, 4f, -7f), new Vector3(0, 0.6f, 0), Color.FromHex("#9CC7E8"));
        DemoKit.Sun(scene, new Vector3(50, 35, 0));
        DemoKit.Solid(scene, "Floor", MeshBuilder.Box(new Vector3(6f, 0.2f, 6f)), DemoKit.Standard(Color.FromHex("#7C8A7A")), new Vector3(0, -0.1f, 0), GameLayers.GameFloor);
        var cube = MeshBuilder.Box(0.25f);
        var materials = RenderDemo.BlockColors.Select(DemoKit.Standard).ToArray();
        int n = 0;
        // Each row loses one block at either end, giving 7, 5, 3 and 1, so 16 in all. The 0.125
        // offset rests the bottom row on the floor, whose top is at y = 0.
        for (int y = 0; y < 4; y++)
            for (int x = -3 + y; x <= 3 - y; x++)
                DemoKit.Solid(scene, "Block", cube, materials[n++ % materials.Length], new Vector3(x * 0.26f, 0.125f + y * 0.25f, 0), GameLayers.Blocks);

        SceneOverlays.Of(scene).Drawers.Add((s, vp) =>
        {
            int size = (int)(72 * vp.Scale);
            int w = Raylib.MeasureText("Pindle", size);
            Raylib.DrawText("Pindle", vp.X + (vp.Width - w) / 2, vp.Y + (int)(140 * vp.Scale), size, new RColor(255, 255, 255, 255));
        });
    }
}
