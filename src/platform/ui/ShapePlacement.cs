namespace Pindle.Platform.UI;

/// <summary>
/// An element placed one way in portrait and another in landscape (<see cref="ScreenShape"/>). The interface
/// system applies the arrangement's placement before it lays out, and only when the arrangement changes, so
/// whatever animates the element in between keeps its hold.
/// </summary>
public sealed class ShapePlacement : UIBehaviour
{
    public Placement Portrait { get; set; }
    public Placement Landscape { get; set; }

    // Built in portrait: the element already stands there.
    private bool _landscape;

    /// <summary>Called after the placement changes, with true for landscape: for what a rectangle does not hold (a label's wrapping).</summary>
    public Action<bool>? Arranged { get; set; }

    /// <summary>Takes the element's present place as its portrait one and adds a landscape one.</summary>
    public static ShapePlacement Add(RectTransform rt, Placement landscape)
    {
        var placement = rt.SceneObject.GetComponent<ShapePlacement>() ?? rt.SceneObject.AddComponent<ShapePlacement>();
        placement.Portrait = Placement.Of(rt);
        placement.Landscape = landscape;
        return placement;
    }

    internal void Arrange(bool landscape)
    {
        if (landscape == _landscape) return;
        (landscape ? Landscape : Portrait).ApplyTo(RectTransform);
        _landscape = landscape;
        Arranged?.Invoke(landscape);
    }

    protected internal override void OnEnabled() => UiSystem.Of(Scene).Register(this);
    protected internal override void OnDisabled() => UiSystem.Of(Scene).Unregister(this);
}
