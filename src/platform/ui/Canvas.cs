using System.Numerics;

namespace Pindle.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One interface unit is one pixel times <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the screen by width, height or a blend of both.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface tree. A root canvas covers the screen: its rectangle is the screen divided by the scale
/// factor and its transform scales by that factor, so children are laid out in reference units while world positions
/// are screen pixels (origin bottom left, y up). Canvases draw in sort order, then hierarchy order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(540f, 960f);
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>0 matches the width, 1 the height, values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;
    /// <summary>The factor used in constant-pixel-size mode.</summary>
    public float ConstantScale { get; set; } = 1f;
    /// <summary>Higher sort orders draw later, over lower ones, and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The factor from interface units to pixels, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True unless another canvas lies above this one; nested canvases are ordinary rectangles.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>Fits the canvas to a screen of the given pixel size.</summary>
    public void FitToScreen(int width, int height)
    {
        if (!IsRootCanvas) return;
        var screen = new Vector2(Math.Max(1, width), Math.Max(1, height));
        float s = ScaleMode == CanvasScaleMode.ConstantPixelSize
            ? Math.Max(1e-4f, ConstantScale)
            : ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight);
        ScaleFactor = s;
        var rt = RectTransform;
        var t = Transform;
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        var centre = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        if (t.Position != centre) t.Position = centre;
        if (rt.AnchorMin != new Vector2(0.5f)) rt.AnchorMin = new Vector2(0.5f);
        if (rt.AnchorMax != new Vector2(0.5f)) rt.AnchorMax = new Vector2(0.5f);
        if (rt.Pivot != new Vector2(0.5f)) rt.Pivot = new Vector2(0.5f);
        var size = screen / s;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        else rt.Sync();
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        var input = Scene.Input;
        FitToScreen(input.ScreenWidth, input.ScreenHeight);
    }

    protected internal override void OnEnabled() => UiSystem.Of(Scene).Register(this);
    protected internal override void OnDisabled() => UiSystem.Of(Scene).Unregister(this);
}
