namespace Pindle.Platform.UI;

/// <summary>One alpha, one interactable flag and one ray-cast flag for an element and everything below it.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below; kept within 0..1.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False makes every button below behave as disabled.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets presses pass through everything below, as if it were not there.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
