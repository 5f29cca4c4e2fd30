using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Xunit;

namespace Pindle.Tests.Integration;

public class GameSceneTests
{
    [Fact]
    public void WholeGameStartsOnTheSavedLevelWithoutErrors()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var prefs = new MemoryPreferenceStore();
        var built = GameSceneBuilder.Build(host.Scene, prefs);
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        host.Frames(120);
        Assert.Empty(log.Errors);
        Assert.Equal(1, built.Levels.currentLevelNumber);
        Assert.NotNull(built.Levels.currentLevel);
        Assert.True(built.LevelContainer.ChildCount > 0);
        Assert.True(prefs.HasKey("save"));
    }

    [Fact]
    public void LevelsBeyondThePremadeOnesAreGenerated()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        host.Frames(3);
        Assert.Equal(11, built.Levels.levels.Length);
        built.Levels.currentLevelNumber = 11;
        built.Levels.AdvanceLevel();
        host.Frames(30);
        Assert.Empty(log.Errors);
        Assert.Equal("level12", built.Levels.currentLevel!.levelId);
        Assert.True(built.Levels.currentLevel.blocks.Count > 20);
    }

    [Fact]
    public void CollectionScreenOpensFromTheStartScreenAndClosesAgain()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        host.Frames(5);
        var collection = host.Scene.FindObjectOfType<Tarnwick.Pindle.UI.CollectionUIManager>();
        Assert.NotNull(collection);
        Assert.False(collection!.IsShown);
        built.Screens.Buttons.StartCollection.Click();
        host.Frames(5);
        Assert.True(collection.IsShown);
        built.Screens.UI.HandleCollectionsCloseClick();
        host.Frames(5);
        Assert.False(collection.IsShown);
        Assert.Empty(log.Errors);
    }
}
