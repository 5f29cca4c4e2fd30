/*
 * Checks what happens when a block reaches the tray: the level and the save gain its points, a
 * haptic plays, its neighbours drop it and its object is destroyed late. Most tests start a level
 * through LevelPlayFixture, call Land on a cube and then read the managers and the cubes. One lets
 * physics drop a cube instead, and the last works on a lone block.
 */
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Tarnwick.Pindle.Blocks;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Game;

public class BlockDeliveryTests
{
    [Fact]
    public void ADeliveredCubeScoresEverywhereAndGoesAtTheEndOfTheFrame()
    {
        // The save starts with a score of 5, so the cube's 3 points give 5 + 3 = 8, while the
        // level's own count starts from nothing and reads 3.
        var f = LevelPlayFixture.Started(neededPoints: 10, save: LevelPlayFixture.SaveAt(1, score: 5));
        var cube = f.Cube(2);
        cube.points = 3;

        f.Land(cube);

        Assert.Equal(3, f.Levels.levelPoints);
        Assert.Equal((8, 8, 8), (f.Saves.score, f.Saves.totalScore, f.Saves.highScore));
        Assert.Equal(new[] { HapticKind.Selection }, f.Haptics.Played);
        Assert.False(cube.SceneObject.IsDestroyed);
        Assert.True(cube.SceneObject.IsDestroyPending);
        f.Host.Frame();
        Assert.True(cube.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ACubeThatBouncesScoresOnce()
    {
        var f = LevelPlayFixture.Started(neededPoints: 10);
        var cube = f.Cube(0);

        // No frame runs between the two landings, so the cube is still pending destruction and can
        // be hit again.
        f.Land(cube);
        f.Land(cube);

        Assert.Equal(1, f.Levels.levelPoints);
        Assert.Single(f.Haptics.Played);
    }

    [Fact]
    public void ADeliveredCubeLeavesItsNeighboursListsAndMarksThemOnly()
    {
        // The template is a row: 0 - 1 - 2 - 3 ...
        var f = LevelPlayFixture.Started(neededPoints: 10);
        var (c0, c1, c2, c3) = (f.Cube(0), f.Cube(1), f.Cube(2), f.Cube(3));

        f.Land(c1);

        // c1 was the sole neighbour of c0, so that list ends up empty; the delivered cube keeps
        // its own list.
        Assert.Empty(c0.neighbours);
        Assert.Equal(new[] { c3 }, c2.neighbours);
        Assert.True(c0.neighbourWasReplacedByBigObject && c2.neighbourWasReplacedByBigObject);
        Assert.False(c3.neighbourWasReplacedByBigObject);
        Assert.Equal(new[] { c0, c2 }, c1.neighbours);
    }

    [Fact]
    public void TwoCubesInOneStepAreHandledInTurn()
    {
        var f = LevelPlayFixture.Started(neededPoints: 1);

        f.Land(f.Cube(0));
        Assert.Equal("", f.Ui.caption);
        f.Land(f.Cube(1));

        Assert.Equal(Tarnwick.Pindle.UIManager.LevelCompleteCaption, f.Ui.caption);
    }

    [Fact]
    public void ACubeFallingOnARealTrayPlaneIsDeliveredOnce()
    {
        var f = LevelPlayFixture.Started(neededPoints: 10);
        PhysicsWorld.Of(f.Host.Scene).Deterministic = true;
        var tray = f.Tray.SceneObject;
        tray.Layer = GameLayers.TrayPlane;
        // Tray and cube both need colliders and their layers here, because no Land call stands in
        // for the contact.
        tray.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.1f, 2f);
        var cube = f.Host.Scene.CreateObject("Falling", f.LoadedLevel);
        cube.Layer = GameLayers.Blocks;
        cube.Transform.Position = new Vector3(0f, 1f, 0f);
        cube.AddComponent<RigidBody>();
        cube.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        cube.AddComponent<StandardBlock>();

        Assert.True(f.Host.RunUntil(() => cube.IsDestroyed, 120));
        Assert.Equal(1, f.Levels.levelPoints);
        Assert.Single(f.Haptics.Played);
    }

    [Fact]
    public void ResetNeighboursFreesAllSides()
    {
        var block = new Pindle.Platform.Scene.SceneObject("Cube").AddComponent<StandardBlock>();
        // The block is listed as its own neighbour just to make the list non-empty before the
        // reset.
        block.neighbours.Add(block);

        block.ResetNeighbours();

        Assert.Empty(block.neighbours);
        Assert.True(block.top && block.bottom && block.leftSide && block.rightSide && block.front && block.back);
    }
}
