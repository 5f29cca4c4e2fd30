using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle.Managers;
using Xunit;

namespace Pindle.Tests.Reliability;

/// <summary>
/// Item ids in the save file are outside input. Ids that name no item, or that try to reach out of the item
/// folder, load nothing, break nothing, stay in the saved sets as they were, and are not listed.
/// </summary>
public class BadItemIdTests
{
    private static readonly string[] BadIds =
    {
        "no such item",
        "../ShapePrefabs/Small/Bar",            // a real file, one folder over
        "../../../../../../etc/passwd",
        "/etc/passwd",
        "C:\\Windows\\win.ini",
        "..\\..\\x",
        "cat/../cat",
        "./cat",
        "Cat",                                  // ids are case-sensitive
        "cat\u0000",
        "",
    };

    private static string Document(int level)
    {
        string Ids(IEnumerable<string> ids) => string.Join(",", ids.Select(id => Pindle.Platform.Json.JsonText.Write(id)));
        return $"{{\"currentLevel\":{level},\"gemCount\":500,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[]," +
               $"\"collectiblesFound\":[{Ids(BadIds.Prepend("cat"))}],\"collectiblesUnlocked\":[{Ids(BadIds.Reverse().Append("Chest"))}]}}";
    }

    [Fact]
    public void IdsThatNameNoItemOrEscapeTheFolderLoadNothingAndRoundTrip()
    {
        var store = new MemoryPreferenceStore();
        string stored = Document(12);
        store.SetString("save", stored);
        // The generator's own per-level key is outside input too.
        store.SetString("collectibleL12", "../../secret");
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var game = GameSceneBuilder.Build(host.Scene, store);
        PhysicsWorld.Of(host.Scene).Deterministic = true;

        host.Frames(10);
        var catalogue = host.Scene.FindObjectOfType<CollectibleManager>()!;
        var ui = game.Screens.UI;
        ui.ShowCollectionsUI();
        host.Frames(30);
        ui.HideCollectionsUI();
        host.Frames(30);

        // Level 12 was generated and offers a real item in place of the stored escape.
        Assert.Equal("level12", game.Levels.currentLevel?.levelId);
        Assert.NotEqual("../../secret", store.GetString("collectibleL12"));
        Assert.NotNull(catalogue.GetCollectibleForStringId(store.GetString("collectibleL12")!));

        // The lists hold catalogue ids only; the bad ones have no template.
        catalogue.UpdateAllKnownCollectibles();
        var listed = catalogue.knownCollectibles.Concat(catalogue.unlockedCollectibles).Concat(catalogue.lockedCollectibles).ToList();
        Assert.Equal(24, listed.Count);
        Assert.Equal(new[] { "cat" }, catalogue.knownCollectibles);
        Assert.Equal(new[] { "Chest" }, catalogue.unlockedCollectibles);
        foreach (var id in BadIds) Assert.Null(catalogue.GetCollectibleForStringId(id));

        // Nothing tried to load them: the only line about a bad id is the generator's note on its key.
        Assert.DoesNotContain(log.Errors, e => e.Contains("hook", StringComparison.Ordinal));
        var aboutBadIds = log.Errors.Where(e => e.Contains("secret") || BadIds.Any(id => id.Length > 2 && e.Contains(id, StringComparison.Ordinal)));
        Assert.StartsWith("Level generation: collectibleL12 holds '../../secret'", Assert.Single(aboutBadIds));

        // The sets keep them, in their order, through the next save.
        game.Saves.Save();
        var again = new MemoryPreferenceStore();
        again.SetString("save", store.GetString("save")!);
        var reloaded = new HeadlessHost();
        reloaded.Scene.SetService<IPreferenceStore>(again);
        var saves = reloaded.Scene.CreateObject("Saves").AddComponent<SaveManager>();
        Assert.Equal(BadIds.Prepend("cat"), saves.collectiblesFound);
        Assert.Equal(BadIds.Reverse().Append("Chest"), saves.collectiblesUnlocked);
    }

    [Theory]
    [InlineData("Collectibles/../ShapePrefabs/Small/Bar")]
    [InlineData("/etc/passwd")]
    [InlineData("Collectibles\\cat")]
    [InlineData("Collectibles/./cat")]
    public void TheResourceStoreRefusesEscapingPathsEvenToFilesThatExist(string path)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());

        Assert.Null(host.Scene.Resources.Load(path));
        Assert.Null(host.Scene.Resources.LoadText(path));
        Assert.Contains(log.Errors, e => e.StartsWith("Refused resource path", StringComparison.Ordinal));
        // The same file by its proper path is there: the refusal is the path's, not the file's.
        Assert.NotNull(host.Scene.Resources.Load("ShapePrefabs/Small/Bar"));
    }
}
