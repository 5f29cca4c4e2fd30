using System.Globalization;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// The collection screen: the catalogue set by set as a scrolling grid of cells with the live item renders
/// over them, two arrows to page through the sets, and buying locked items with gems. A set's renders are
/// made on its first showing and kept, hidden while another set is up, for the rest of the run.
/// </summary>
public sealed class CollectionUIManager : Component
{
    public const string IconRootName = "Collection 3D Items";
    public const int TextureSize = 1024;
    public const int TextureDepth = 1;
    public const float GridOffset = 1000f;
    public const float GridSpacing = 2.45f;
    public const float GridColumns = 2f;
    public const string SetTotal = "/8";
    private const string TitleGap = "   ";

    public SceneObject? collectionUIContainer;
    public CollectionGridItem? collectionItemTemplate;
    public Button? leftButton;
    public Button? rightButton;
    public Text? setName;
    public Image? renderedItemsInCollection;
    private CollectibleManager? _collectibleManager;
    private SaveManager? _saves;
    private LevelManager? _levels;
    private List<CollectionGridItem> _gridItems = new();
    private Dictionary<int, List<Icon3D>> _icons3d = new();
    private int _currentSet;
    private int _foundInSet;

    /// <summary>The grid's scroll area: each showing starts at the top, so a new set's render lines up with its cells.</summary>
    public ScrollRect? gridScroll;
    /// <summary>Optional gem total shown on the screen, kept current while it is open.</summary>
    public Text? gemCounter;

    // Scene wiring for the private references.
    public CollectibleManager? Collectibles { get => _collectibleManager; set => _collectibleManager = value; }
    public SaveManager? Saves { get => _saves; set => _saves = value; }
    public LevelManager? Levels { get => _levels; set => _levels = value; }

    public int CurrentSet => _currentSet;
    public int FoundInSet => _foundInSet;
    public IReadOnlyList<CollectionGridItem> GridItems => _gridItems;
    public IReadOnlyList<Icon3D> IconsOfSet(int setId) => _icons3d.TryGetValue(setId, out var icons) ? icons : Array.Empty<Icon3D>();
    public bool IsShown => collectionUIContainer != null && collectionUIContainer.ActiveSelf;

    private CollectibleManager? Catalogue => _collectibleManager.IsAlive() ? _collectibleManager : _collectibleManager = Scene.FindObjectOfType<CollectibleManager>();
    private SaveManager? SavesNow => _saves.IsAlive() ? _saves : _saves = SaveManager.Instance;
    private LevelManager? LevelsNow => _levels.IsAlive() ? _levels : _levels = LevelManager.Instance;
    private CollectibleSet[] Sets => Catalogue?.setsWithCollectibleName ?? Array.Empty<CollectibleSet>();

    public const float RevealTime = 0.35f;
    // Copies growing out of nothing after a purchase: the copy, its resting scale and the time left.
    private readonly List<(Transform Copy, Vector3 Scale, float Left)> _reveals = new();

    protected override void OnFrameTick()
    {
        if (IsShown) RefreshGemCounter();
        for (int i = _reveals.Count - 1; i >= 0; i--)
        {
            var (copy, scale, left) = _reveals[i];
            left -= Time.UnscaledDeltaTime;
            if (left <= 0f || !copy.SceneObject.IsAlive())
            {
                if (copy.SceneObject.IsAlive()) copy.LocalScale = scale;
                _reveals.RemoveAt(i);
                continue;
            }
            copy.LocalScale = scale * RevealScale(1f - left / RevealTime);
            _reveals[i] = (copy, scale, left);
        }
    }

    /// <summary>The bought copy's size over its reveal: out of nothing, a little past full, then settled.</summary>
    public static float RevealScale(float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        return p < 0.7f ? 1.15f * (p / 0.7f) : 1.15f - 0.15f * ((p - 0.7f) / 0.3f);
    }

    private void StartReveal(Icon3D icon)
    {
        if (!icon.mesh.IsAlive()) return;
        var copy = icon.mesh!.Transform;
        int running = _reveals.FindIndex(r => r.Copy == copy);
        var scale = running >= 0 ? _reveals[running].Scale : copy.LocalScale;
        if (running >= 0) _reveals.RemoveAt(running);
        copy.LocalScale = Vector3.Zero;
        _reveals.Add((copy, scale, RevealTime));
    }

    public void Show() => Show(_currentSet);

    /// <summary>Opens the screen on set <paramref name="setId"/> (kept as the current set); out of range, on the current one.</summary>
    public void ShowSet(int setId)
    {
        if (setId >= 0 && setId < Sets.Length) _currentSet = setId;
        Show(_currentSet);
    }

    /// <summary>The first set that holds the item, or −1.</summary>
    public int SetHolding(string collectibleId)
    {
        var sets = Sets;
        for (int i = 0; i < sets.Length; i++)
            if (sets[i]?.collectibles != null && Array.IndexOf(sets[i].collectibles, collectibleId) >= 0) return i;
        return -1;
    }

    /// <summary>The first set with a locked item the gems pay for, at the screen's prices, or −1.</summary>
    public int SetWithAffordableItem(int gems)
    {
        var sets = Sets;
        var saves = SavesNow;
        for (int i = 0; i < sets.Length; i++)
        {
            var ids = sets[i]?.collectibles ?? Array.Empty<string>();
            for (int k = 0; k < ids.Length; k++)
            {
                bool locked = saves == null || (!saves.collectiblesFound.Contains(ids[k]) && !saves.collectiblesUnlocked.Contains(ids[k]));
                if (locked && PriceForSlot(k) <= gems) return i;
            }
        }
        return -1;
    }

    public void Hide() => collectionUIContainer?.SetActive(false);

    public void OnPrevSet()
    {
        if (_currentSet == 0) return;
        _currentSet--;
        Show(_currentSet);
    }

    public void OnNextSet()
    {
        if (_currentSet + 1 == Sets.Length) return;
        _currentSet++;
        Show(_currentSet);
    }

    public void HandleCollectionButtonClick(CollectionGridItem slot)
    {
        if (!slot.canBeUnlocked || slot.collectible == null) return;
        var saves = SavesNow;
        if (saves == null) return;
        int price = slot.collectible.cost;
        // The same total the interface shows: banked gems plus the level's, not yet banked.
        int available = MathX.SaturatingAdd(saves.gemCount, LevelsNow?.gemsThisLevel ?? 0);
        if (price > available)
        {
            slot.RefusePurchase();
            return;
        }

        // Only the banked count pays, so it may go below zero until the level's gems are banked.
        saves.gemCount = MathX.SaturatingAdd(saves.gemCount, -price);
        slot.GotUnlocked();
        slot.PlayReveal();
        string id = slot.collectible.collectibleId;
        foreach (var icons in _icons3d.Values)
            foreach (var icon in icons)
                if (icon.collectibleId == id)
                {
                    SetUnlocked(icon);
                    StartReveal(icon);
                }
        saves.collectiblesUnlocked.Add(id);
        saves.Save();
        RefreshGemCounter();
    }

    private void Show(int setId)
    {
        collectionUIContainer?.SetActive(true);
        HideAllGrids();
        ScrollToTop();

        var sets = Sets;
        if (setId < 0 || setId >= sets.Length)
        {
            // No catalogue to show: an empty screen that can still be closed.
            _foundInSet = 0;
            if (setName != null) setName.text = "";
            if (leftButton != null) leftButton.Interactable = false;
            if (rightButton != null) rightButton.Interactable = false;
            return;
        }

        if (_icons3d.ContainsKey(setId)) UpdateExistingGrid(setId);
        else CreateNewGrid(setId);

        if (setName != null)
            setName.text = (sets[setId]?.setName ?? "") + TitleGap + _foundInSet.ToString(CultureInfo.InvariantCulture) + SetTotal;
        if (leftButton != null) leftButton.Interactable = true;
        if (rightButton != null) rightButton.Interactable = true;
        if (setId == 0 && leftButton != null) leftButton.Interactable = false;
        if (setId == sets.Length - 1 && rightButton != null) rightButton.Interactable = false;
        RefreshGemCounter();
    }

    private void HideAllGrids()
    {
        foreach (var cell in _gridItems) cell.SceneObject.SetActive(false);
        foreach (var icons in _icons3d.Values)
            foreach (var icon in icons)
            {
                icon.obj?.SetActive(false);
                icon.rawImageObj?.SetActive(false);
            }
    }

    private void CreateNewGrid(int setId)
    {
        var templates = LoadTemplates(_currentSet);
        var root = Scene.CreateObject(IconRootName);
        var texture = new RenderTexture(TextureSize, TextureSize, TextureDepth) { Name = "collection set " + setId, Owner = root };
        var camera = CollectibleTextureCreator.CreateScrollableCamera(root, texture, GridOffset, GridSpacing, GridColumns);
        var content = collectionItemTemplate?.SceneObject.Parent;
        if (content != null)
            camera.SceneObject.AddComponent<TrackingCamera>().SetObjectToTrack(content.Transform, new Vector2(1f, -1f));

        var icons = renderedItemsInCollection != null
            ? CollectibleTextureCreator.CreateImageForCollectibles(templates, renderedItemsInCollection, root, texture, GridOffset, GridSpacing, GridColumns)
            : new List<Icon3D>();
        _icons3d[setId] = icons;

        _foundInSet = 0;
        for (int i = 0; i < templates.Length; i++)
        {
            var template = templates[i];
            template.cost = PriceForSlot(i);
            var (wasFound, wasUnlocked) = StateOf(template.collectibleId);
            if (collectionItemTemplate != null && content != null)
            {
                var cell = Scene.Instantiate(collectionItemTemplate, content, false);
                cell.Initialize(template, i, wasUnlocked, wasFound);
                _gridItems.Add(cell);
                cell.SceneObject.SetActive(true);
            }
            if (i < icons.Count) ApplyIconState(icons[i], wasFound, wasUnlocked);
        }
    }

    private void UpdateExistingGrid(int setId)
    {
        var icons = _icons3d[setId];
        foreach (var icon in icons)
        {
            icon.obj?.SetActive(true);
            icon.rawImageObj?.SetActive(true);
        }
        var templates = LoadTemplates(_currentSet);
        _foundInSet = 0;
        for (int i = 0; i < templates.Length; i++)
        {
            var template = templates[i];
            template.cost = PriceForSlot(i);
            var (wasFound, wasUnlocked) = StateOf(template.collectibleId);
            if (i < _gridItems.Count) _gridItems[i].Initialize(template, i, wasUnlocked, wasFound);
            if (i < icons.Count) ApplyIconState(icons[i], wasFound, wasUnlocked);
        }
    }

    /// <summary>Gems an item costs by its place in its set, whatever its template said.</summary>
    public static int PriceForSlot(int position) => position switch
    {
        0 or 1 => 5,
        2 or 3 => 20,
        4 or 5 => 40,
        _ => 60,
    };

    private Collectible[] LoadTemplates(int setId)
    {
        var list = new List<Collectible>();
        foreach (var id in Sets[setId]?.collectibles ?? Array.Empty<string>())
        {
            var template = Scene.Resources.Load<Collectible>(CollectibleManager.ResourceFolder + id);
            // A cell needs a template to show and price; a missing one is left out rather than breaking the screen.
            if (template == null) Log.Error("Collection: no template for item '" + id + "'");
            else list.Add(template);
        }
        return list.ToArray();
    }

    private (bool Found, bool Unlocked) StateOf(string id)
    {
        var saves = SavesNow;
        return (saves != null && saves.collectiblesFound.Contains(id), saves != null && saves.collectiblesUnlocked.Contains(id));
    }

    private void ApplyIconState(Icon3D icon, bool wasFound, bool wasUnlocked)
    {
        if (wasFound)
        {
            _foundInSet++;
            SetFound(icon);
        }
        else if (wasUnlocked) SetUnlocked(icon);
        else SetUnknown(icon);
    }

    private void ScrollToTop()
    {
        if (gridScroll == null || gridScroll.Content == null) return;
        gridScroll.StopMovement();
        var content = gridScroll.Content;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0f);
    }

    private void RefreshGemCounter()
    {
        if (gemCounter == null) return;
        int gems = (SavesNow?.gemCount ?? 0) + (LevelsNow?.gemsThisLevel ?? 0);
        gemCounter.text = gems.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetFound(Icon3D icon)
    {
        if (!icon.mesh.IsAlive()) return;
        icon.mesh!.SceneObject.SetActive(true);
        icon.ShowOriginalMaterial();
        SetSpin(icon, true);
    }

    private static void SetUnlocked(Icon3D icon)
    {
        if (!icon.mesh.IsAlive()) return;
        icon.mesh!.SceneObject.SetActive(true);
        // The material stays: every copy starts dark, and a found item never becomes merely unlocked.
        SetSpin(icon, false);
    }

    private static void SetUnknown(Icon3D icon)
    {
        if (!icon.mesh.IsAlive()) return;
        icon.mesh!.SceneObject.SetActive(false);
        SetSpin(icon, false);
    }

    private static void SetSpin(Icon3D icon, bool on)
    {
        var spin = icon.mesh!.GetComponent<IconSpin>() ?? icon.mesh.GetComponentInParent<IconSpin>();
        if (spin != null) spin.Enabled = on;
    }
}
