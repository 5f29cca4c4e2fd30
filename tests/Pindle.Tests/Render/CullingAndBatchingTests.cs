/*
 * Pins down which renderers a camera lists, how BuildDrawList groups them into batches and orders
 * those, which camera is the main one and when a render texture may be freed. Each test makes its
 * own RenderFixture, so no scene state passes from one test to another. The visibility tests read
 * Seen for a camera, while the batching tests fill a fresh DrawList and check Batches by position,
 * since that position is the draw order. A destroyed object is checked after Host.Frame has run,
 * because destruction is completed there and not in the Destroy call.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Render;

public class CullingAndBatchingTests
{
    [Fact]
    public void AnObjectOnUiIconsIsListedOnlyByACameraWhoseMaskHasIt()
    {
        var f = new RenderFixture();
        var white = RenderFixture.Standard(Color.White);
        var block = f.Renderer("block", white, GameLayers.Blocks, position: new Vector3(0, 0, 0));
        var icon = f.Renderer("icon copy", white, Layers.Default, position: new Vector3(0, 0, 0.5f));
        // Copies are moved onto the icon layer after they were made and registered.
        icon.SceneObject.Layer = GameLayers.NameToLayer("UI Icons");

        // Clears the icon bit and leaves the rest, so the icon has to drop out by its current
        // layer and not by the Default layer it was registered with.
        var main = f.Camera("main", Layers.AllMask & ~GameLayers.GetMask("UI Icons"));
        var iconCam = f.Camera("icon camera", GameLayers.GetMask("UI Icons"), new RenderTexture(256, 256, 8));
        var everything = f.Camera("all", Layers.AllMask);

        Assert.Equal(new[] { block }, f.Seen(main));
        Assert.Equal(new[] { icon }, f.Seen(iconCam));
        Assert.Equal(2, f.Seen(everything).Count);
    }

    [Fact]
    public void HiddenDisabledAndDestroyedRenderersAreNotListed()
    {
        var f = new RenderFixture();
        var m = RenderFixture.Standard(Color.White);
        var shown = f.Renderer("shown", m, position: new Vector3(1, 0, 0));
        var disabled = f.Renderer("disabled", m, position: new Vector3(2, 0, 0));
        var inactive = f.Renderer("inactive", m, position: new Vector3(3, 0, 0));
        var destroyed = f.Renderer("destroyed", m, position: new Vector3(4, 0, 0));
        var cam = f.Camera("cam", Layers.AllMask);

        disabled.Enabled = false;
        inactive.SceneObject.SetActive(false);
        f.Scene.Destroy(destroyed.SceneObject);
        // The frame completes the destruction; without it the destroyed renderer could still be
        // listed.
        f.Host.Frame();
        Assert.Equal(new[] { shown }, f.Seen(cam));

        inactive.SceneObject.SetActive(true);
        disabled.Enabled = true;
        // Three of the four: the hidden and the disabled one return without being registered
        // again, the destroyed one stays gone.
        Assert.Equal(3, f.Seen(cam).Count);
    }

    [Fact]
    public void MaterialsThatDifferOnlyInColourShareABatchAndBatchCountDoesNotGrowWithBlocks()
    {
        // Expecting 3 batches at 30 and again at 3000 blocks is what shows that the count does not
        // follow the number of blocks.
        foreach (int blocks in new[] { 30, 3000 })
        {
            var f = new RenderFixture();
            var colours = new[] { Color.FromHex("#FF0000"), Color.FromHex("#00FF00"), Color.FromHex("#0000FF") };
            var materials = colours.Select(RenderFixture.Standard).ToArray();
            // Materials go round red, green, blue, so the first three instances of the batch must
            // show the colours in that order.
            for (int i = 0; i < blocks; i++) f.Renderer("block", materials[i % 3], GameLayers.Blocks, position: new Vector3(i, 0, 0));
            var glossy = RenderFixture.Standard(Color.White);
            // A property other than colour differs here, so this renderer needs its own batch
            // although the shader is the same.
            glossy.SetFloat("_Glossiness", 0.8f);
            f.Renderer("glossy", glossy);
            var ghost = RenderFixture.Standard(Color.White with { A = 0.5f });
            f.Renderer("ghost", ghost);

            var list = new DrawList();
            f.World.BuildDrawList(f.Camera("cam", Layers.AllMask), list);

            Assert.Equal(3, list.Batches.Count);
            var blockBatch = list.Batches[0];
            Assert.Equal(blocks, blockBatch.Count);
            // Each instance keeps its own material's colour.
            Assert.Equal(colours, blockBatch.Colors[..3].ToArray());
            Assert.True(list.Batches[^1].IsTransparent);
            Assert.False(list.Batches[0].IsTransparent || list.Batches[1].IsTransparent);
        }
    }

    [Fact]
    public void WhatShowsThroughComesAfterTheSceneAndWhatIsOnTopComesLast()
    {
        var f = new RenderFixture();
        // The renderers are made in an order unlike the expected draw order, so creation order
        // alone cannot give the right result.
        var onTop = f.Renderer("cue", new Material(Shader.Unlit) { Pass = DrawPass.OnTop });
        var through = f.Renderer("mark", new Material(Shader.Unlit) { Pass = DrawPass.ShowThrough });
        var ghost = f.Renderer("ghost", RenderFixture.Standard(Color.White with { A = 0.5f }));
        var solid = f.Renderer("solid", RenderFixture.Standard(Color.White));
        // Same mesh and shader as the solid one: the pass alone keeps it out of the scene's batch.
        var solidThrough = RenderFixture.Standard(Color.White);
        solidThrough.Pass = DrawPass.ShowThrough;
        var alsoThrough = f.Renderer("solid mark", solidThrough);

        var list = new DrawList();
        f.World.BuildDrawList(f.Camera("cam", Layers.AllMask), list);

        Assert.Equal(5, list.Batches.Count);
        Assert.Equal(new[] { DrawPass.Scene, DrawPass.Scene, DrawPass.ShowThrough, DrawPass.ShowThrough, DrawPass.OnTop },
            list.Batches.ToArray().Select(b => b.Pass));
        Assert.False(list.Batches[0].IsTransparent);
        Assert.True(list.Batches[1].IsTransparent);
        Assert.Same(solid.SharedMaterial, list.Batches[0].Material);
        Assert.Same(onTop.SharedMaterial, list.Batches[^1].Material);
        // The order of the two ShowThrough batches between themselves is left open, so each is
        // looked for in positions 2 and 3.
        Assert.Contains(list.Batches.ToArray()[2..4], b => b.Material == through.SharedMaterial);
        Assert.Contains(list.Batches.ToArray()[2..4], b => b.Material == alsoThrough.SharedMaterial);
        Assert.Same(ghost.SharedMaterial, list.Batches[1].Material);
        // A copy keeps the pass.
        Assert.Equal(DrawPass.ShowThrough, new Material(solidThrough).Pass);
    }

    [Fact]
    public void MainCameraIsTheTaggedOneElseTheFirstWithoutATarget()
    {
        var f = new RenderFixture();
        var icon = f.Camera("icon", Layers.AllMask, new RenderTexture(64, 64));
        var first = f.Camera("first", Layers.AllMask);
        // The icon camera was made earlier but draws into a texture, which rules it out.
        Assert.Same(first, f.World.MainCamera);
        var tagged = f.Camera("tagged", Layers.AllMask);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, f.World.MainCamera);

        var order = new List<Camera>();
        first.Depth = 5;
        f.World.GetCamerasInDrawOrder(order);
        // Lower depth draws earlier: the camera raised to 5 moves to the end, and the other two,
        // equal in depth, keep the order they were made in.
        Assert.Equal(new[] { icon, tagged, first }, order);
    }

    [Fact]
    public void ARenderTextureIsFreedWhenReleasedOrWhenItsOwnerIsDestroyed()
    {
        var f = new RenderFixture();
        var owner = f.Scene.CreateObject("3D UI Icon");
        var owned = new RenderTexture(256, 256, 8) { Owner = owner };
        var released = new RenderTexture(256, 256, 1);
        Assert.False(owned.ShouldFree || released.ShouldFree);

        released.Release();
        f.Scene.Destroy(owner);
        // Destroy has been called but no frame has run, so the owner still counts as present.
        Assert.False(owned.ShouldFree);
        f.Host.Frame();
        Assert.True(owned.ShouldFree);
        Assert.True(released.ShouldFree);

        // Drawing into a released texture makes it again.
        released.MarkRendered();
        Assert.False(released.IsReleased);
    }
}
