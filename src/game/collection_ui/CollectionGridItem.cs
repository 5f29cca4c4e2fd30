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
    /// <summary>The item's name, on unlocked and found cells: a locked one stays a mystery.</summary>
    public Text? nameText;
    /// <summary>On unlocked cells: the item now waits in a coming level.</summary>
    public SceneObject? unlockedText;
    public Collectible? collectible;
    public bool canBeUnlocked;

    // The backdrop's tint per state, so the states read apart at a glance and not only by shape.
    public Color colorUnknown = Color.White;
    public Color colorFound = Color.White;
    public Color colorUnlocked = Color.White;

    /// <summary>The screen that buys items; copies of the template keep pointing at it.</summary>
    public CollectionUIManager? owner;

    /// <summary>Shaken when a press cannot pay (the lock with its price).</summary>
    public RectTransform? shakeTarget;
    /// <summary>Flashes over the cell when its item is bought.</summary>
    public Image? flash;
    public Color priceColor = Color.White;
    public Color priceTooHighColor = new(0.9f, 0.28f, 0.3f, 1f);

    public const float ShakeTime = 0.45f;
    public const float PriceWarningTime = 0.9f;
    public const float FlashTime = 0.45f;
    private float _shakeLeft;
    private float _warningLeft;
    private float _flashLeft;

    public bool IsRefusing => _warningLeft > 0f;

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
        if (nameText != null) nameText.text = ItemFoundUIManager.DisplayName(collectible.collectibleId);
        if (wasFound) GotFound();
        else if (wasUnlocked) GotUnlocked();
        else IsUnknown();
    }

    public void GotFound()
    {
        SetBackdrop(backgroundFound, colorFound);
        lockedState?.SetActive(false);
        foundText?.SetActive(true);
        ShowStory(named: true, comingUp: false);
        canBeUnlocked = false;
    }

    public void GotUnlocked()
    {
        SetBackdrop(backgroundUnlocked, colorUnlocked);
        lockedState?.SetActive(false);
        foundText?.SetActive(false);
        ShowStory(named: true, comingUp: true);
        canBeUnlocked = false;
    }

    /// <summary>A press the player cannot pay for: the lock shakes its head and the price turns red for a moment.</summary>
    public void RefusePurchase()
    {
        _shakeLeft = ShakeTime;
        _warningLeft = PriceWarningTime;
        if (gemCost != null) gemCost.Color = priceTooHighColor;
    }

    /// <summary>A flash over the cell as the bought item comes out of the dark.</summary>
    public void PlayReveal()
    {
        _flashLeft = FlashTime;
        StopRefusing();
    }

    protected override void OnFrameTick()
    {
        // Unscaled: the collection screen is used while the game is paused.
        float dt = Time.UnscaledDeltaTime;
        if (_shakeLeft > 0f)
        {
            _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
            float age = ShakeTime - _shakeLeft;
            float x = _shakeLeft > 0f ? MathF.Sin(age * 40f) * 14f * (_shakeLeft / ShakeTime) : 0f;
            if (shakeTarget != null) shakeTarget.AnchoredPosition = new System.Numerics.Vector2(x, 0f);
        }
        if (_warningLeft > 0f)
        {
            _warningLeft -= dt;
            if (_warningLeft <= 0f) StopRefusing();
        }
        if (_flashLeft > 0f)
        {
            _flashLeft = MathF.Max(0f, _flashLeft - dt);
            if (flash != null) flash.Color = flash.Color.WithAlpha(0.85f * _flashLeft / FlashTime);
        }
    }

    private void StopRefusing()
    {
        _shakeLeft = _warningLeft = 0f;
        if (shakeTarget != null) shakeTarget.AnchoredPosition = System.Numerics.Vector2.Zero;
        if (gemCost != null) gemCost.Color = priceColor;
    }

    private void IsUnknown()
    {
        SetBackdrop(backgroundUnknown, colorUnknown);
        lockedState?.SetActive(true);
        if (gemCost != null && collectible != null) gemCost.text = collectible.cost.ToString(CultureInfo.InvariantCulture);
        foundText?.SetActive(false);
        ShowStory(named: false, comingUp: false);
        canBeUnlocked = true;
    }

    private void ShowStory(bool named, bool comingUp)
    {
        nameText?.SceneObject.SetActive(named);
        unlockedText?.SetActive(comingUp);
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
