/*
 * Covers the collectible catalogue: how items are sorted into known, unlocked and locked, when a
 * new unlock is affordable, how ids resolve to templates, and whether the shipped content is well
 * formed. A small fixture builds a headless scene with a SaveManager and a CollectibleManager.
 * Tests write the save's id lists, call the manager and compare its answers, using either tiny
 * hand-made sets or the real CatalogueContent.
 */
using Pindle.Content.Catalogue;
using Pindle.Content.Specials;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Game;

public class CatalogueTests
{
    private sealed class Fixture
    {
        public HeadlessHost Host { get; } = new();
        public SaveManager Saves { get; }
        public CollectibleManager Catalogue { get; }

        /// <summary>
        /// The preference store and the templates are registered before the managers exist, and the
        /// sets are assigned before the first frame, so both managers start with their data in
        /// place.
        /// </summary>
        public Fixture(CollectibleSet[]? sets = null)
        {
            Host.Scene.SetService<IPreferenceStore>(new MemoryPreferenceStore());
            SpecialTemplates.Register(Host.Scene.Resources);
            CatalogueContent.Register(Host.Scene.Resources);
            Saves = Host.Scene.CreateObject("Saves").AddComponent<SaveManager>();
            Catalogue = Host.Scene.CreateObject("Collectibles").AddComponent<CollectibleManager>();
            Catalogue.setsWithCollectibleName = sets ?? CatalogueContent.Sets();
            Host.Frame();
        }

        /// <summary>
        /// Replaces both lists completely, which also removes the starters a new save has unlocked.
        /// </summary>
        public void Set(string[] found, string[] unlocked)
        {
            Saves.collectiblesFound.Clear();
            foreach (var id in found) Saves.collectiblesFound.Add(id);
            Saves.collectiblesUnlocked.Clear();
            foreach (var id in unlocked) Saves.collectiblesUnlocked.Add(id);
        }

        /// <summary>
        /// Returns the template the catalogue itself loads, so a cost written to it changes later
        /// affordability answers.
        /// </summary>
        public Collectible Item(string id) => Host.Scene.Resources.Load<Collectible>("Collectibles/" + id)!;
    }

    private static CollectibleSet Set(string name, params string[] ids) => new() { setName = name, collectibles = ids };

    [Fact]
    public void ListsFollowCatalogueOrderAndFoundWinsOverUnlocked()
    {
        // "cat" sits in both sets and is listed twice as known. It is also found and unlocked, and
        // just the found list keeps it; "zzz" belongs to no set and drops out.
        var f = new Fixture(new[] { Set("A", "Chest", "cat", "crown"), Set("B", "helmet", "trophy", "cat") });
        f.Set(found: new[] { "cat", "zzz" }, unlocked: new[] { "trophy", "cat", "Chest" });

        f.Catalogue.UpdateAllKnownCollectibles();

        Assert.Equal(new[] { "cat", "cat" }, f.Catalogue.knownCollectibles);
        Assert.Equal(new[] { "Chest", "trophy" }, f.Catalogue.unlockedCollectibles);
        Assert.Equal(new[] { "crown", "helmet" }, f.Catalogue.lockedCollectibles);
    }

    [Fact]
    public void ANewPlayerHasTheFiveStartersUnlockedInCatalogueOrderAndTheRestLocked()
    {
        var f = new Fixture();

        f.Catalogue.UpdateAllKnownCollectibles();

        Assert.Empty(f.Catalogue.knownCollectibles);
        Assert.Equal(new[] { "Chest", "gold coin bag1", "trophy", "helmet", "cat" }, f.Catalogue.unlockedCollectibles);
        // The content holds 24 items, so 24 - 5 starters leaves 19 locked.
        Assert.Equal(19, f.Catalogue.lockedCollectibles.Count);
    }

    [Fact]
    public void AffordabilityFollowsTheCheapestLockedItemAndTheCostsWrittenIntoTemplates()
    {
        // With Chest found, crown at 20 and ring at 40 are the locked items. A balance equal to
        // the cheapest price is enough, so 19 fails and 20 passes.
        var f = new Fixture(new[] { Set("A", "Chest", "crown", "ring") });
        f.Set(found: new[] { "Chest" }, unlocked: Array.Empty<string>());
        f.Item("crown").cost = 20;
        f.Item("ring").cost = 40;

        Assert.False(f.Catalogue.CanAffordNewUnlock(19));
        Assert.True(f.Catalogue.CanAffordNewUnlock(20));

        // The collection screen writes slot prices into the shared templates; the catalogue sees them.
        f.Item("crown").cost = 60;
        Assert.False(f.Catalogue.CanAffordNewUnlock(39));
        Assert.True(f.Catalogue.CanAffordNewUnlock(40));

        // Nothing is locked any more, so no balance can buy an unlock. The lists are not rebuilt
        // by the test first, so the answer has to follow the save as it stands.
        f.Set(found: new[] { "Chest" }, unlocked: new[] { "crown", "ring" });
        Assert.False(f.Catalogue.CanAffordNewUnlock(int.MaxValue));
    }

    /// <summary>
    /// An unknown word, a known id in the wrong case and a path-like string must each give null
    /// without logging an error.
    /// </summary>
    [Theory]
    [InlineData("dragon")]
    [InlineData("Cat")]
    [InlineData("../save")]
    public void AnIdNoSetHoldsGivesNoTemplate(string id)
    {
        var f = new Fixture();
        Assert.Null(f.Catalogue.GetCollectibleForStringId(id));
        Assert.Empty(((MemoryLog)f.Host.Log).Errors);
    }

    [Fact]
    public void TheCatalogueHasThreeSetsOfEightDistinctItemsEachBuiltLikeTheStarters()
    {
        var f = new Fixture();
        var sets = CatalogueContent.Sets();
        var ids = sets.SelectMany(s => s.collectibles).ToList();

        // More sets may be added, but each must hold eight items, with no id repeated across sets
        // and the starters included.
        Assert.True(sets.Length >= 3);
        Assert.All(sets, s => Assert.Equal(8, s.collectibles.Length));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Superset(SpecialTemplates.StarterCollectibleIds.ToHashSet(), ids.ToHashSet());

        // Pairs of vertex count and distinct colour count; Add returns false on a repeated pair,
        // which fails the test with the item's id.
        var shapes = new HashSet<(int, int)>();
        foreach (var id in ids)
        {
            var item = f.Catalogue.GetCollectibleForStringId(id);
            Assert.NotNull(item);
            Assert.Equal(id, item!.collectibleId);
            var root = item.SceneObject;
            Assert.Equal(GameLayers.Blocks, root.Layer);
            Assert.NotNull(root.GetComponent<RigidBody>());
            // Sharing one mesh keeps the collision shape equal to what is drawn.
            Assert.Same(root.GetComponent<MeshRenderer>()!.Mesh, root.GetComponent<MeshCollider>()!.Mesh);
            Assert.Single(root.GetComponentsInChildren<MeshRenderer>());
            var mesh = root.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.NotNull(mesh.Colors);
            // Bounds are recomputed from the vertices first, then the longest side must be 1
            // within 0.01, so items come out at a common size.
            mesh.RecalculateBounds();
            Assert.InRange(MathF.Max(mesh.Bounds.Size.X, MathF.Max(mesh.Bounds.Size.Y, mesh.Bounds.Size.Z)), 0.99f, 1.01f);
            // No two items share a model: vertex count and colour count differ somewhere.
            Assert.True(shapes.Add((mesh.Vertices.Length, mesh.Colors!.Distinct().Count())), id);
        }
        Assert.Empty(((MemoryLog)f.Host.Log).Errors);
    }
}
