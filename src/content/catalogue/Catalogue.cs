using Pindle.Content.Specials;
using Pindle.Platform.Resources;
using Tarnwick.Pindle.Managers;

namespace Pindle.Content.Catalogue;

/// <summary>The catalogue's sets of eight and the templates of the items that the starting ones do not cover.</summary>
public static class CatalogueContent
{
    public static CollectibleSet[] Sets() => new[]
    {
        new CollectibleSet { setName = "Treasure", collectibles = new[] { "Chest", "gold coin bag1", "trophy", "crown", "ring", "goblet", "gold bar", "key" } },
        new CollectibleSet { setName = "Adventure", collectibles = new[] { "helmet", "sword", "shield", "potion", "lantern", "axe", "anchor", "compass" } },
        new CollectibleSet { setName = "Curiosities", collectibles = new[] { "cat", "duck", "mushroom", "cactus", "rocket", "alarm clock", "teddy bear", "snowman" } },
    };

    /// <summary>Registers the items at "Collectibles/&lt;id&gt;"; the starting five come with the special templates.</summary>
    public static void Register(ResourceStore store)
    {
        foreach (var (id, build) in CatalogueModels.Items)
            store.Register(SpecialTemplates.CollectiblesFolder + "/" + id, () => SpecialTemplates.Collectible(id, build()));
    }
}
