using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Managers;
using Tarnwick.Pindle.UI;
using static Pindle.Content.UI.InterfaceParts;

namespace Pindle.Content.UI;

/// <summary>
/// Builds the collection screen for the 540 × 960 portrait canvas: the gem total and a close button, a header
/// with the set's name between two arrows, and a vertically scrolling two-column grid of cells with the set's
/// live render masked over it. The cells sit one render pitch apart, so every copy lands on its cell.
/// Build it after the other screens (it opens over them) and before the item-found popup (which may show over it).
/// </summary>
public static class CollectionScreenBuilder
{
    public sealed record CollectionScreen(
        CollectionUIManager Manager,
        SceneObject Container,
        Button Close,
        Button Previous,
        Button Next,
        Text Title,
        Text Gems,
        ScrollRect Scroll,
        RectTransform Content,
        CollectionGridItem CellTemplate,
        Image Renders);

    // Interface units per world unit of the grid's render: the camera's 18 units drawn over 2000.
    public static readonly float UnitsPerWorld = CollectibleTextureCreator.GridImageSize.Y / (2f * CollectibleTextureCreator.GridCameraSize);
    /// <summary>Distance between neighbouring cells, columns and rows alike (≈ 272).</summary>
    public static readonly float CellPitch = CollectionUIManager.GridSpacing * UnitsPerWorld;
    public const float CellSize = 244f;
    public static readonly float CellGap = CellPitch - CellSize;

    public const float GridWidth = 532f;
    public const float GridHeight = 728f;
    public const float GridTop = -206f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Centre = new(0.5f);

    private static readonly Color Locked = Color.FromHex("#3A4070");
    private static readonly Color Sheet = Color.FromHex("#262B52");

    /// <summary>
    /// Makes the screen (inactive) under <paramref name="canvas"/> and its manager on <paramref name="managerObject"/>
    /// (the canvas when none is given). The close button calls <paramref name="onClose"/>, which should be the screen
    /// flow's close handler; without one it just hides the screen.
    /// </summary>
    public static CollectionScreen Build(Scene scene, SceneObject canvas, Action? onClose = null, SceneObject? managerObject = null,
        CollectibleManager? catalogue = null, SaveManager? saves = null, LevelManager? levels = null)
    {
        var manager = (managerObject ?? canvas).AddComponent<CollectionUIManager>();
        manager.Collectibles = catalogue;
        manager.Saves = saves;
        manager.Levels = levels;

        var container = Stretch(canvas, "Collection Screen").SceneObject;
        // Opaque enough to read as its own screen; it also takes every press, so nothing reaches the claw.
        Picture(Stretch(container, "Backdrop"), Sprite.Rectangle, Palette.Ink, raycast: true);

        var gems = GemPill(container, "Gems", TopLeft, new Vector2(96f, -56f), Palette.Glass, Palette.White, 150f);
        Label(container, "Caption", "COLLECTION", 26f, Palette.Gold, Top, new Vector2(220f, 40f), new Vector2(0f, -56f));
        var close = IconButton(container, "Close Button", TopRight, new Vector2(-56f, -56f), 68f, IconKind.Close, Palette.Accent, Palette.White,
            onClose ?? manager.Hide);

        var header = Card(container, "Set Header", Top, new Vector2(500f, 80f), new Vector2(0f, -150f), 40f).SceneObject;
        var previous = IconButton(header, "Previous Set", new Vector2(0f, 0.5f), new Vector2(44f, 0f), 60f, IconKind.ArrowLeft, Palette.Gem, Palette.White, manager.OnPrevSet);
        var next = IconButton(header, "Next Set", new Vector2(1f, 0.5f), new Vector2(-44f, 0f), 60f, IconKind.ArrowRight, Palette.Gem, Palette.White, manager.OnNextSet);
        var title = Label(header, "Set Name", "", 30f, Palette.Ink, Centre, new Vector2(360f, 60f), Vector2.Zero);

        Picture(container, "Grid Sheet", Top, new Vector2(GridWidth, GridHeight + 8f), new Vector2(0f, GridTop - GridHeight / 2f), Sprite.Rounded(30f), Sheet);
        var (scroll, content, template) = BuildGrid(container, manager);

        // The render does not scroll: its camera follows the content instead. It is masked to the grid's window.
        var rendersWindow = TopAnchored(container, "Item Renders", new Vector2(GridWidth, GridHeight), new Vector2(0f, GridTop));
        rendersWindow.SceneObject.AddComponent<RectMask>();
        var renders = Picture(rendersWindow.SceneObject, "Rendered Items", Top, new Vector2(10f, 10f), new Vector2(0f, RenderOffsetY), null, Color.Clear);

        manager.collectionUIContainer = container;
        manager.collectionItemTemplate = template;
        manager.leftButton = previous;
        manager.rightButton = next;
        manager.setName = title;
        manager.renderedItemsInCollection = renders;
        manager.gridScroll = scroll;
        manager.gemCounter = gems;

        container.SetActive(false);
        return new CollectionScreen(manager, container, close, previous, next, title, gems, scroll, content, template, renders);
    }

    /// <summary>
    /// Where the holder of the render sits below the grid's top edge so that the first row of copies lands on the
    /// centres of the first row of cells.
    /// </summary>
    public static float RenderOffsetY
    {
        get
        {
            float firstCellCentre = -(CellGap / 2f + CellSize / 2f);
            float firstCopy = CollectibleTextureCreator.GridImagePosition.Y
                + (-0.5f * CollectionUIManager.GridSpacing - CollectibleTextureCreator.GridCameraY) * UnitsPerWorld;
            return firstCellCentre - firstCopy;
        }
    }

    private static RectTransform TopAnchored(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var rt = Rect(parent, name, Top, size, position);
        rt.Pivot = Top;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static (ScrollRect, RectTransform, CollectionGridItem) BuildGrid(SceneObject container, CollectionUIManager manager)
    {
        var window = TopAnchored(container, "Grid", new Vector2(GridWidth, GridHeight), new Vector2(0f, GridTop));
        var scroll = window.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = ScrollMovement.Elastic;

        // Pivot and anchor at the window's top edge: unscrolled, the content sits at (0, 0), where the camera expects it.
        var content = TopAnchored(window.SceneObject, "Content", new Vector2(2f * CellSize + CellGap, 0f), Vector2.Zero);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.Columns = 2;
        grid.CellSize = new Vector2(CellSize, CellSize);
        grid.Spacing = new Vector2(CellGap, CellGap);
        grid.Padding = new Padding(0f, 0f, CellGap / 2f, CellGap / 2f);
        grid.FitHeight = true;
        scroll.Content = content;

        var template = BuildCellTemplate(content.SceneObject, manager);
        return (scroll, content, template);
    }

    private static CollectionGridItem BuildCellTemplate(SceneObject content, CollectionUIManager manager)
    {
        var rt = Rect(content, "Collection Item", TopLeft, new Vector2(CellSize, CellSize), Vector2.Zero);
        var obj = rt.SceneObject;
        var face = Picture(rt, Sprite.Rounded(28f), Palette.Card, raycast: true);
        var cell = obj.AddComponent<CollectionGridItem>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        // A method of the cell, so each copy of the template calls its own cell.
        button.AddListener(cell.OnCellPressed);

        var background = Picture(Stretch(obj, "Background"), Sprite.Rounded(28f), Locked);
        cell.background = background;
        cell.button = button;
        cell.backgroundUnknown = Sprite.Rounded(28f);
        cell.backgroundUnlocked = Sprite.Outline(28f, 4f);
        cell.backgroundFound = Sprite.Outline(28f, 8f);
        cell.colorUnknown = Locked;
        cell.colorUnlocked = Palette.Gem;
        cell.colorFound = Palette.Gold;
        cell.owner = manager;

        // Found: a warm glow behind the copy and a caption below it.
        var found = Stretch(obj, "Found").SceneObject;
        Picture(found, "Glow", Centre, new Vector2(176f, 176f), new Vector2(0f, 10f), Sprite.Circle, Palette.Gold with { A = 0.28f });
        var foundPill = Rect(found, "Found Caption", new Vector2(0.5f, 0f), new Vector2(118f, 34f), new Vector2(0f, 26f));
        Picture(foundPill, Sprite.Rounded(17f), Palette.Gold);
        Picture(foundPill.SceneObject, "Check", new Vector2(0f, 0.5f), new Vector2(20f, 20f), new Vector2(20f, 0f), Sprite.For(IconKind.Check), Palette.Ink);
        Label(foundPill.SceneObject, "Text", "FOUND", 19f, Palette.Ink, Centre, new Vector2(80f, 30f), new Vector2(10f, 0f));
        cell.foundText = found;

        // Unlocked: the item's name above it and where it will turn up, in the place of the found caption.
        cell.nameText = Label(obj, "Name", "", 21f, Palette.Ink, Top, new Vector2(CellSize - 24f, 30f), new Vector2(0f, -26f));
        var coming = Rect(obj, "Coming Up", new Vector2(0.5f, 0f), new Vector2(196f, 34f), new Vector2(0f, 26f));
        Picture(coming, Sprite.Rounded(17f), Palette.Gem);
        Label(coming.SceneObject, "Text", "IN A COMING LEVEL", 15f, Palette.White, Centre, new Vector2(186f, 30f), Vector2.Zero);
        cell.unlockedText = coming.SceneObject;

        // Locked: a lock and the price in gems.
        var locked = Stretch(obj, "Locked").SceneObject;
        Picture(locked, "Lock", Centre, new Vector2(92f, 92f), new Vector2(0f, 24f), Sprite.For(IconKind.Lock), Palette.White with { A = 0.9f });
        var price = Rect(locked, "Price", new Vector2(0.5f, 0f), new Vector2(124f, 46f), new Vector2(0f, 44f));
        Picture(price, Sprite.Rounded(23f), Palette.Ink);
        Picture(price.SceneObject, "Gem", new Vector2(0f, 0.5f), new Vector2(28f, 28f), new Vector2(26f, 0f), Sprite.For(IconKind.Gem), Palette.GemStone);
        cell.gemCost = Label(price.SceneObject, "Cost", "0", 26f, Palette.Gold, new Vector2(0f, 0.5f), new Vector2(70f, 40f), new Vector2(80f, 0f));
        cell.lockedState = locked;
        cell.shakeTarget = locked.GetComponent<RectTransform>();
        cell.priceColor = Palette.Gold;
        cell.priceTooHighColor = Palette.Danger;

        // Over everything in the cell, clear until a purchase lights it: gold, as white would vanish on the card.
        cell.flash = Picture(Stretch(obj, "Flash"), Sprite.Rounded(28f), Palette.Gold.WithAlpha(0f));

        // The screen never hides the template, so it starts hidden and takes no place in the grid.
        obj.SetActive(false);
        return cell;
    }
}
