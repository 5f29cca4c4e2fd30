/*
 * Checks the strip of item icons by driving the level manager and reading what the strip shows.
 * StripFixture builds premade levels holding chosen item ids, adds the strip on a canvas, then
 * steps two frames so that the first level's icons are in place. Tests go on to deliver items
 * through HandleCollectibleCollected or load another level, and compare the strip's Icons with its
 * child frames. Icons carry the collected state and the material, while Frames carry the places on
 * the canvas.
 */
using System.Numerics;
using Pindle.Content.Specials;
using Pindle.Content.UI;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.UI;
using Xunit;
using UImage = Pindle.Platform.UI.Image;

namespace Pindle.Tests.Game;

public class StripTests
{
    private sealed class StripFixture
    {
        public LevelPlayFixture Play { get; }
        public SpecialUI Strip { get; }

        /// <param name="items">The item ids of each premade level, in level order.</param>
        public StripFixture(params string[][] items)
        {
            Play = LevelPlayFixture.Build(items.Length, 3, 2, null, root =>
            {
                // Level names count from 1 and the array from 0: "premade2" parses to 2 and takes
                // items[1].
                int level = int.Parse(root.Name["premade".Length..]);
                foreach (var id in items[level - 1])
                {
                    var item = SpecialTemplates.Collectible(id, MeshBuilder.Box(1f));
                    item.SetParent(root, false);
                }
            });
            var canvas = Play.Host.Scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Strip = LevelStripBuilder.Build(Play.Host.Scene, canvas);
            Play.Host.Frames(2);
        }

        /// <summary>
        /// An object marked for destruction can still be listed among the children, so it is left
        /// out to count only live frames.
        /// </summary>
        public SceneObject[] Frames => Strip.SceneObject.Children.Where(c => !c.IsDestroyPending).ToArray();
        /// <summary>
        /// The index follows the order of the items in the loaded level, which the tests match with
        /// the order of the ids they passed in.
        /// </summary>
        public Collectible Item(int i) => Play.LoadedLevel.GetComponentsInChildren<Collectible>().ElementAt(i);
        /// <summary>
        /// An undelivered item's copy wears the scene's shared unfound material in place of its
        /// own, so comparing materials tells the state.
        /// </summary>
        public bool IsDark(int i) => Strip.Icons[i].mesh!.SharedMaterial == CollectibleTextureCreator.UnfoundMaterial(Strip.Scene);
    }

    [Fact]
    public void LevelWithoutItemsShowsNothing()
    {
        // A single string array becomes one entry of the params argument, so this is one level
        // with no items, not a game with no levels.
        var s = new StripFixture(Array.Empty<string>());
        Assert.Empty(s.Strip.Icons);
        Assert.Empty(s.Frames);
    }

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -42f, 42f })]
    [InlineData(3, new[] { -84f, 0f, 84f })]
    public void IconsSitSpacingApartCentredOnTheTemplatePosition(int count, float[] offsets)
    {
        var s = new StripFixture(Enumerable.Repeat("cat", count).ToArray());
        var template = s.Strip.specialIconPrefab!.Transform.LocalPosition;

        // Neighbours are 84 apart and the row is centred, so icon i of n sits at (i - (n - 1) / 2)
        // * 84: for two icons -42 and 42. The template's X is taken off because the row is centred
        // there.
        Assert.Equal(offsets, s.Frames.Select(fr => fr.Transform.LocalPosition.X - template.X));
        for (int i = 0; i < count; i++)
        {
            var icon = s.Strip.Icons[i];
            // The model copies stand in the world 5 units apart along X, the third at 10, each
            // filmed by its own camera into its own texture.
            Assert.Equal(new Vector3(5 * i, 0, 0), icon.mesh!.Transform.Position);
            Assert.Equal("3D UI Icon", icon.obj!.Name);
            var raw = Assert.Single(s.Frames[i].Children, c => c.GetComponent<RawImage>() != null);
            Assert.Equal(new Vector3(0.6f), raw.Transform.LocalScale);
            Assert.True(s.IsDark(i));
        }
    }

    [Fact]
    public void DeliveriesColourTheFirstDarkIconOfThatIdOnly()
    {
        var s = new StripFixture(new[] { "cat", "helmet", "cat" });
        var levels = s.Play.Levels;
        var cats = new[] { s.Item(0), s.Item(2) };

        // The second cat is delivered first, yet icon 0 lights up: icons are matched by id from
        // the left, not by which object arrived.
        levels.HandleCollectibleCollected(cats[1]);
        Assert.Equal(new[] { true, false, false }, s.Strip.Icons.Select(i => i.collected));
        Assert.False(s.IsDark(0));
        Assert.Same(s.Strip.Icons[0].original, s.Strip.Icons[0].mesh!.SharedMaterial);
        Assert.True(s.IsDark(2));

        levels.HandleCollectibleCollected(cats[0]);
        Assert.Equal(new[] { true, false, true }, s.Strip.Icons.Select(i => i.collected));

        // No dark icon left for that id, or an id the level does not hold: nothing changes.
        levels.HandleCollectibleCollected(cats[0]);
        var stranger = SpecialTemplates.Collectible("trophy", MeshBuilder.Box(1f)).GetComponent<Collectible>()!;
        levels.HandleCollectibleCollected(stranger);
        Assert.Equal(new[] { true, false, true }, s.Strip.Icons.Select(i => i.collected));
        Assert.True(s.IsDark(1));
    }

    [Fact]
    public void NewLevelReplacesFramesCopiesAndTextures()
    {
        var s = new StripFixture(new[] { "cat", "helmet" }, new[] { "Chest" });
        // Old copies, textures and frames are collected before the load, because afterwards the
        // strip lists only the new level's.
        var oldRoots = s.Strip.Icons.Select(i => i.obj!).ToArray();
        var oldTextures = oldRoots.Select(r => r.GetComponentInChildren<Camera>()!.TargetTexture!).ToArray();
        var oldFrames = s.Frames;

        s.Play.Levels.LoadLevel(2);
        // This frame lets pending destruction finish; IsDestroyed is checked only after it.
        s.Play.Host.Frame();

        Assert.All(oldRoots, r => Assert.True(r.IsDestroyed));
        Assert.All(oldFrames, fr => Assert.True(fr.IsDestroyed));
        Assert.All(oldTextures, t => Assert.True(t.IsReleased));
        var icon = Assert.Single(s.Strip.Icons);
        Assert.Equal("Chest", icon.collectibleId);
        Assert.Single(s.Frames);
        Assert.Equal(new Vector3(0, 0, 0), icon.mesh!.Transform.Position);
    }

    [Fact]
    public void CalledForTheIconsOfItemsStillToDeliverPulseAndTheOthersKeepStill()
    {
        var s = new StripFixture(new[] { "cat", "helmet" });
        s.Play.Levels.HandleCollectibleCollected(s.Item(0));
        s.Strip.callForItems = true;
        // The pulse passes through small scales too, so only its peak over the 30 frames is
        // judged, while the delivered cat must stay at exactly 1 on each of them.
        float largest = 0f;
        for (int i = 0; i < 30; i++)
        {
            s.Play.Host.Frame();
            Assert.Equal(1f, s.Strip.FrameScale(0));
            largest = MathF.Max(largest, s.Strip.FrameScale(1));
        }
        Assert.True(largest > 1.1f, $"the helmet's frame reached {largest}");

        s.Strip.callForItems = false;
        s.Play.Host.Frame();
        // One frame after the call ends the scale is exactly 1 again, with no fading out.
        Assert.Equal(1f, s.Strip.FrameScale(1));
    }
}
