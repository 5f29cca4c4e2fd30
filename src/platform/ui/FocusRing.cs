using System.Numerics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

/// <summary>
/// The visible mark of the keyboard's focus: an outline that the interface places round the focused button
/// after every layout, and hides while there is no focus to show. Put it on an element of a root canvas drawn
/// above the screens it marks; its graphic is the game's to style.
/// </summary>
public sealed class FocusRing : UIBehaviour
{
    /// <summary>Room between the button's edge and the ring, in the ring's canvas units.</summary>
    public float Margin { get; set; } = 8f;

    /// <summary>The button the ring is round, or none.</summary>
    public Button? Around { get; private set; }

    // Until the first placement the graphic may show: the system hides it then.
    internal bool Drawn { get; private set; } = true;

    internal void Follow(Button? button)
    {
        Around = button;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        // The ring's own object stays active so that the system keeps it; only what it draws comes and goes.
        bool show = button != null && button.GetComponent<RectTransform>() != null;
        Drawn = show;
        for (int i = 0; i < SceneObject.Components.Count; i++)
            if (SceneObject.Components[i] is Graphic g) g.Enabled = show;
        if (!show) return;
        var target = button!.GetComponent<RectTransform>()!.Rect;
        float scale = MathF.Max(1e-4f, SceneObject.Parent?.Transform.LossyScale.X ?? 1f);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        var size = target.Size / scale + new Vector2(2f * Margin);
        rt.SizeDelta = size;
        Transform.Position = new Vector3(target.Center, 0f);
        FitCorners(button, size);
    }

    // An outline ring follows the button's own corners: round round a round button or a bare icon, a pill round a pill.
    private void FitCorners(Button button, Vector2 size)
    {
        var ring = GetComponent<Image>();
        if (ring?.Sprite is not { Shape: SpriteShape.RoundedOutline } outline) return;
        float radius = button.ResolveTarget() is Image { Sprite: { } back } ? back.Shape switch
        {
            SpriteShape.Circle or SpriteShape.Ring or SpriteShape.Icon => MathF.Min(size.X, size.Y) / 2f,
            SpriteShape.RoundedRectangle or SpriteShape.RoundedOutline => MathF.Min(back.Radius + Margin, MathF.Min(size.X, size.Y) / 2f),
            _ => Margin,
        } : Margin;
        if (MathF.Abs(outline.Radius - radius) > 0.01f) ring.Sprite = outline with { Radius = radius };
    }

    protected internal override void OnEnabled() => UiSystem.Of(Scene).Register(this);
    protected internal override void OnDisabled() => UiSystem.Of(Scene).Unregister(this);
}
