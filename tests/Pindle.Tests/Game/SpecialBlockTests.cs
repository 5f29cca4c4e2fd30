/*
 * Checks the special blocks: collectibles and gem clusters that sit enclosed until something hits
 * them hard enough, gems and items that are delivered, and the bad block that loses the level.
 * Helpers build each block in its enclosed state, and SpecialFixture supplies the scene, levels,
 * saves and a haptics recorder. A test runs a frame so the components can start, then reports a
 * hit or calls Drop itself, and reads colliders, bodies and saves. Hits are passed in with a
 * chosen velocity, so the speed limits can be tested exactly.
 */
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

public class SpecialBlockTests
{
    // Enclosed as the generator leaves it: a box on the item, its mesh collider off.
    private static Collectible EnclosedItem(SpecialFixture f, string id = "cat", bool withBox = true)
    {
        var obj = f.Scene.CreateObject(id);
        obj.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(0.8f);
        obj.AddComponent<MeshCollider>().Enabled = false;
        // Without the box the item has no working collider at all, as its mesh collider starts
        // disabled.
        if (withBox) obj.AddComponent<BoxCollider>().Size = Vector3.One;
        obj.AddComponent<RigidBody>();
        var item = obj.AddComponent<Collectible>();
        item.collectibleId = id;
        return item;
    }

    /// <summary>
    /// Builds the state that breaking out has to reverse: the root's box is enabled, while each gem
    /// has its collider off and its body kinematic. The gems are added after the GemCluster
    /// component, so the cluster can find them only once a frame runs or a hit arrives.
    /// </summary>
    private static GemCluster EnclosedCluster(SpecialFixture f)
    {
        var root = f.Scene.CreateObject("GemCluster");
        root.AddComponent<RigidBody>();
        var cluster = root.AddComponent<GemCluster>();
        root.AddComponent<BoxCollider>().Size = Vector3.One;
        for (int i = 0; i < 3; i++)
        {
            var gem = f.Scene.CreateObject("Gem" + i, root);
            // Places the three gems at x -0.2, 0 and 0.2.
            gem.Transform.LocalPosition = new Vector3(i * 0.2f - 0.2f, 0, 0);
            gem.AddComponent<BoxCollider>().Enabled = false;
            gem.AddComponent<RigidBody>().IsKinematic = true;
            gem.AddComponent<GemBlock>();
        }
        return cluster;
    }

    /// <summary>
    /// Stands 5 units away so that it never touches the block; the only contact is the one the test
    /// reports. The body is optional because a collider without one must not break anything open.
    /// </summary>
    private static SceneObject Hitter(SpecialFixture f, bool withBody)
    {
        var obj = f.Scene.CreateObject("hitter");
        obj.Transform.Position = new Vector3(5, 0, 0);
        obj.AddComponent<BoxCollider>();
        if (withBody) obj.AddComponent<RigidBody>();
        return obj;
    }

    /// <summary>
    /// The limit itself counts: 2.0 breaks the item out and 1.99 does not. At 40 the hitter has no
    /// body, so speed alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(2.0f, true, true)]
    [InlineData(1.99f, true, false)]
    [InlineData(40f, false, false)]
    public void EnclosedItemBreaksOutAtSpeedTwo(float speed, bool hitterHasBody, bool breaksOut)
    {
        var f = new SpecialFixture();
        var item = EnclosedItem(f);
        f.Frame();

        // The speed is split over two axes: only the length of the velocity counts.
        var v = new Vector3(0.6f, 0, 0.8f) * speed;
        // At speed 2 the parts are 1.2 and 1.6, both under the limit, while the length is 2. A
        // check on single axes would leave the item enclosed.
        SpecialFixture.Hit(item, Hitter(f, hitterHasBody), v);

        Assert.Equal(!breaksOut, item.IsInCoffin);
        // The two colliders swap: the mesh takes over as the box goes off, so the item always has
        // exactly one of them enabled.
        Assert.Equal(breaksOut, item.GetComponent<MeshCollider>()!.Enabled);
        Assert.Equal(!breaksOut, item.GetComponent<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// A cluster needs 3 where a single item needs 2, with the limit again included.
    /// </summary>
    [Theory]
    [InlineData(3.0f, true, true)]
    [InlineData(2.99f, true, false)]
    [InlineData(40f, false, false)]
    public void EnclosedClusterBreaksOutAtSpeedThree(float speed, bool hitterHasBody, bool breaksOut)
    {
        var f = new SpecialFixture();
        var cluster = EnclosedCluster(f);
        f.Frame();

        SpecialFixture.Hit(cluster, Hitter(f, hitterHasBody), new Vector3(0, -speed, 0));

        Assert.Equal(!breaksOut, cluster.IsInCoffin);
        Assert.Equal(!breaksOut, cluster.GetComponent<BoxCollider>()!.Enabled);
        foreach (var gem in cluster.SceneObject.Children)
        {
            // Each gem must become a solid, moving body of its own at the moment the shared box
            // goes off; if the hit was too weak, none of them may change.
            Assert.Equal(breaksOut, gem.GetComponent<BoxCollider>()!.Enabled);
            Assert.Equal(!breaksOut, gem.GetComponent<RigidBody>()!.IsKinematic);
        }
    }

    [Fact]
    public void ItemWithoutABoxBreaksOutByItsMeshColliderAlone()
    {
        var f = new SpecialFixture();
        var item = EnclosedItem(f, withBox: false);
        f.Frame();

        // With no box to switch off, breaking out must still work and enable the mesh collider.
        SpecialFixture.Hit(item, Hitter(f, true), new Vector3(0, 0, 2f));

        Assert.False(item.IsInCoffin);
        Assert.True(item.GetComponent<MeshCollider>()!.Enabled);
    }

    [Fact]
    public void ItemBelowMinusOneHundredIsCollectedAsIfDelivered()
    {
        var f = new SpecialFixture();
        var item = EnclosedItem(f, "helmet");
        // Placed by hand below the level; gravity would carry it on during the frame.
        item.GetComponent<RigidBody>()!.UseGravity = false;
        f.Frame();
        // Listed as remaining so the test can see it taken off the list when it is collected.
        f.Levels.collectiblesRemaining.Add(item);
        var collected = new List<Collectible>();
        f.Levels.CollectibleCollected += collected.Add;

        // Exactly at the limit is still in the level.
        item.Transform.LocalPosition = new Vector3(0, -100f, 0);
        f.Frame();
        // The comparison is strict: -100 is kept and -100.01 is collected.
        Assert.Empty(collected);
        Assert.True(item.SceneObject.IsAlive());

        item.Transform.LocalPosition = new Vector3(0, -100.01f, 0);
        f.Frame();

        // Falling out gives the full result of a delivery: one event, one success haptic, an empty
        // remaining list, the id both found and unlocked, and the object destroyed.
        Assert.Equal([item], collected);
        Assert.Equal([HapticKind.Success], f.Haptics.Played);
        Assert.Empty(f.Levels.collectiblesRemaining);
        Assert.Contains("helmet", f.Saves.collectiblesFound);
        Assert.Contains("helmet", f.Saves.collectiblesUnlocked);
        Assert.False(item.SceneObject.IsAlive());
    }

    [Fact]
    public void EachKindDoesItsDeliveryOnceEvenWhenTouchedTwiceInAFrame()
    {
        var f = new SpecialFixture();
        var gem = f.Scene.CreateObject("Gem").AddComponent<GemBlock>();
        var item = EnclosedItem(f, "trophy");
        f.Frame();
        var collected = 0;
        f.Levels.CollectibleCollected += _ => collected++;

        // Both calls come before a frame runs, so the object still exists at the second one and
        // the block itself must remember that it was delivered.
        gem.Drop();
        gem.Drop();
        item.Drop();
        item.Drop();
        f.Frame();

        Assert.Equal(1, f.Levels.gemsThisLevel);
        // A gem adds to the gem count and not to the level's points.
        Assert.Equal(0, f.Levels.levelPoints);
        Assert.Equal(1, collected);
        // Four calls leave one haptic in all, so the repeated touches add none.
        Assert.Equal([HapticKind.Success], f.Haptics.Played);
        Assert.False(gem.SceneObject.IsAlive());
        Assert.False(item.SceneObject.IsAlive());
    }

    [Fact]
    public void DeliveredBadBlockLosesTheLevelAndStays()
    {
        var f = new SpecialFixture();
        var bad = f.Scene.CreateObject("BadBlock");
        // Starts kinematic so that the delivery has something to release.
        bad.AddComponent<RigidBody>().IsKinematic = true;
        var block = bad.AddComponent<BadBlock>();
        f.Frame();
        // A score above zero is needed to show that losing resets it.
        f.Saves.score = 12;

        block.Drop();
        f.Frame();

        Assert.False(bad.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal([HapticKind.Warning], f.Haptics.Played);
        Assert.True(f.Levels.IsWaitingForContinue);
        Assert.Equal(0, f.Saves.score);
        // Unlike a gem or an item, the bad block is not removed when it is delivered.
        Assert.True(bad.IsAlive());
    }

    [Fact]
    public void FirstFrameFreesTheItemsBody()
    {
        var f = new SpecialFixture();
        var item = EnclosedItem(f);
        var body = item.GetComponent<RigidBody>()!;
        // Set before the first frame, because that is the frame that lifts the constraints.
        body.Constraints = RigidBodyConstraints.FreezeAll;

        f.Frame();

        Assert.Equal(RigidBodyConstraints.None, body.Constraints);
    }

    [Fact]
    public void DoUpdateMakesTheScaleUniformAndCentresTheModelOnce()
    {
        var f = new SpecialFixture();
        var parent = f.Scene.CreateObject("holder");
        var obj = f.Scene.CreateObject("Cat", parent);
        var mesh = MeshBuilder.Box(0.5f);
        // Moves the mesh off its own origin by (0.1, 0.2, 0.3), so there is an offset for the
        // centring to remove.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0.1f, 0.2f, 0.3f)).ToArray();
        obj.AddComponent<MeshRenderer>().Mesh = mesh;
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        obj.Transform.LocalScale = new Vector3(2, 3, 4);
        var item = obj.AddComponent<Collectible>();
        item.doUpdate = true;

        f.Frame();

        // World bounds centre before the change: (1 + 0.1·2, 0.2·3, 0.3·4); the offset is minus that times 2.
        var expected = new Vector3(-2.4f, -1.2f, -2.4f);
        // The test never sets an id; it comes out as "cat" for an object named "Cat".
        Assert.Equal("cat", item.collectibleId);
        // The x scale is the one kept: (2, 3, 4) becomes (2, 2, 2).
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        AssertNear(expected, obj.Transform.LocalPosition);
        // The centre is (1.2, 0.6, 1.2), and times -2 that gives (-2.4, -1.2, -2.4). The same
        // offset is stored on the item as well as applied to the transform.
        AssertNear(expected, item.positionAdjustment);
        // The flag clears itself, which is what keeps the next frame from moving the object again.
        Assert.False(item.doUpdate);

        // Not repeated: a later move stays.
        obj.Transform.LocalPosition = Vector3.Zero;
        f.Frame();
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    /// <summary>
    /// Compares by distance, since the scaled offsets carry float rounding and exact equality could
    /// fail.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
