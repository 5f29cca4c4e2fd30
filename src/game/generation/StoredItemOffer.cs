using System.Globalization;
using Pindle.Platform.Random;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;

namespace Tarnwick.Pindle.Levels;

/// <summary>
/// The item a level number offers as new, kept in the preference store under <c>collectibleL&lt;n&gt;</c> so that
/// replaying the level offers the same item until it is found.
/// </summary>
public sealed class StoredItemOffer(IPreferenceStore store, GameRandom random, IDebugLog log)
{
    public const string KeyPrefix = "collectibleL";

    // Items are offered on every third level past the premade ones; a reset clears that range.
    private const int FirstOfferLevel = 12, LastOfferLevel = 99, OfferEvery = 3;

    public static string KeyFor(int levelNumber) => KeyPrefix + levelNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The stored item for the level, else one drawn from the unlocked items and stored. A stored id that names
    /// no catalogue item is drawn again and replaced. False, with nothing drawn, when nothing is stored and
    /// nothing is unlocked.
    /// </summary>
    public bool TryOffer(int levelNumber, CollectibleManager catalogue, out Collectible? item)
    {
        string key = KeyFor(levelNumber);
        if (store.HasKey(key))
        {
            string id = store.GetString(key) ?? "";
            item = catalogue.GetCollectibleForStringId(id);
            if (item != null) return true;
            log.Error($"Level generation: {key} holds '{id}', which is no item of the catalogue; offering another");
        }
        if (catalogue.unlockedCollectibles.Count == 0)
        {
            item = null;
            return false;
        }
        string drawn = catalogue.unlockedCollectibles[random.Range(0, catalogue.unlockedCollectibles.Count)];
        store.SetString(key, drawn);
        item = catalogue.GetCollectibleForStringId(drawn);
        return true;
    }

    /// <summary>Deletes every stored offer, for a fresh start.</summary>
    public static void ForgetAll(IPreferenceStore store)
    {
        for (int n = FirstOfferLevel; n <= LastOfferLevel; n += OfferEvery)
        {
            string key = KeyFor(n);
            if (store.HasKey(key)) store.DeleteKey(key);
        }
    }
}
