using System.Globalization;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// One cell of the collection grid: a backdrop whose look tells the item's state, a lock with the price on
/// locked items and a caption on found ones. The live render of the item is drawn over it by the screen.
/// </summary>
public sealed class CollectionGridItem : Component
{
    public Image? background;
    public Button? button;
    public Sprite? backgroundUnknown;
    public Sprite? backgroundFound;
    public Sprite? backgroundUnlocked;
    public SceneObject? lockedState;
    public Text? gemCost;
    public SceneObject? foundText;
    public Collectible? collectible;
    public bool canBeUnlocked;

    // The backdrop's tint per state, so the states read apart at a glance and not only by shape.
    public Color colorUnknown = Color.White;
    public Color colorFound = Color.White;
    public Color colorUnlocked = Color.White;

    /// <summary>The screen that buys items; copies of the template keep pointing at it.</summary>
    public CollectionUIManager? owner;

    /// <summary>
    /// The button's handler. Bound on the template as a method of the cell, so every copy's button calls its
    /// own cell.
    /// </summary>
    public void OnCellPressed() => owner?.HandleCollectionButtonClick(this);

    /// <summary><paramref name="index"/> is not used: the price is already in the template.</summary>
    public void Initialize(Collectible collectible, int index, bool wasUnlocked, bool wasFound)
    {
        SceneObject.SetActive(true);
        SceneObject.Name = collectible.SceneObject.Name;
        this.collectible = collectible;
        if (wasFound) GotFound();
        else if (wasUnlocked) GotUnlocked();
        else IsUnknown();
    }

    public void GotFound()
    {
        SetBackdrop(backgroundFound, colorFound);
        lockedState?.SetActive(false);
        foundText?.SetActive(true);
        canBeUnlocked = false;
    }

    public void GotUnlocked()
    {
        SetBackdrop(backgroundUnlocked, colorUnlocked);
        lockedState?.SetActive(false);
        foundText?.SetActive(false);
        canBeUnlocked = false;
    }

    private void IsUnknown()
    {
        SetBackdrop(backgroundUnknown, colorUnknown);
        lockedState?.SetActive(true);
        if (gemCost != null && collectible != null) gemCost.text = collectible.cost.ToString(CultureInfo.InvariantCulture);
        foundText?.SetActive(false);
        canBeUnlocked = true;
    }

    private void SetBackdrop(Sprite? sprite, Color color)
    {
        if (background == null) return;
        background.Sprite = sprite;
        background.Color = color;
        // A rim is stroked outside its rectangle: pull it in by its width so every state has the cell's size.
        float inset = sprite?.Shape == SpriteShape.RoundedOutline ? sprite.Thickness : 0f;
        var rect = background.RectTransform;
        rect.OffsetMin = new System.Numerics.Vector2(inset, inset);
        rect.OffsetMax = new System.Numerics.Vector2(-inset, -inset);
    }
}
