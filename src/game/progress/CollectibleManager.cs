using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle.Managers;

/// <summary>
/// The catalogue of collectible items, sorted against the save data into found, unlocked and locked ids.
/// The three lists are a snapshot of the last <see cref="UpdateAllKnownCollectibles"/>.
/// </summary>
public sealed class CollectibleManager : Component
{
    public const string ResourceFolder = "Collectibles/";

    private SaveManager? _saves;
    public CollectibleSet[] setsWithCollectibleName = Array.Empty<CollectibleSet>();
    public List<string> knownCollectibles = new();
    public List<string> unlockedCollectibles = new();
    public List<string> lockedCollectibles = new();

    protected override void OnFirstFrame()
    {
        _saves = Scene.FindObjectOfType<SaveManager>();
    }

    // The generator may sort the catalogue before this component's first frame has run.
    private SaveManager? Saves => _saves.IsAlive() ? _saves : _saves = Scene.FindObjectOfType<SaveManager>();

    public void UpdateAllKnownCollectibles()
    {
        knownCollectibles.Clear();
        unlockedCollectibles.Clear();
        lockedCollectibles.Clear();
        var saves = Saves;
        foreach (var set in setsWithCollectibleName)
        {
            if (set?.collectibles == null) continue;
            foreach (var id in set.collectibles)
            {
                if (saves != null && saves.collectiblesFound.Contains(id)) knownCollectibles.Add(id);
                else if (saves != null && saves.collectiblesUnlocked.Contains(id)) unlockedCollectibles.Add(id);
                else lockedCollectibles.Add(id);
            }
        }
    }

    /// <summary>The item template of a catalogue id, or null when no set lists it (or it has no template).</summary>
    public Collectible? GetCollectibleForStringId(string id)
    {
        foreach (var set in setsWithCollectibleName)
        {
            if (set?.collectibles == null) continue;
            foreach (var listed in set.collectibles)
                if (string.Equals(listed, id, StringComparison.Ordinal))
                    return Scene.Resources.Load<Collectible>(ResourceFolder + id);
        }
        return null;
    }

    /// <summary>Whether some locked item costs no more than <paramref name="gemsAvailable"/>.</summary>
    public bool CanAffordNewUnlock(int gemsAvailable)
    {
        UpdateAllKnownCollectibles();
        foreach (var id in lockedCollectibles)
        {
            // An item without a template cannot be bought anyway; it must not make the button pulse.
            var template = GetCollectibleForStringId(id);
            if (template != null && template.cost <= gemsAvailable) return true;
        }
        return false;
    }
}
