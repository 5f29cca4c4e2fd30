using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

public enum ScrollMovement
{
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back when let go.</summary>
    Elastic,
    /// <summary>The content never leaves its edges.</summary>
    Clamped,
}

/// <summary>
/// A scrollable area: the player drags the content (or turns the wheel) inside a viewport that clips it. A press
/// that moves more than the interface's drag threshold becomes a scroll and clicks nothing. The content moves by its
/// anchored position, so code that follows the content's local position sees the scroll.
/// </summary>
public sealed class ScrollRect : UIBehaviour
{
    [NotCopied] private bool _dragging;
    [NotCopied] private Vector2 _pointerStartLocal;
    [NotCopied] private Vector2 _contentStart;
    [NotCopied] private Vector2 _previousPosition;
    [NotCopied] private bool _hasPrevious;

    public RectTransform? Content { get; set; }
    /// <summary>The clipping window; the scroll area's own rectangle when none is set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back into place.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The part of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Interface units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public bool ClipContent { get; set; } = true;
    /// <summary>Content speed in the content parent's units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;

    public RectTransform ViewRect => Viewport.IsAlive() ? Viewport! : RectTransform;

    /// <summary>0 shows the left edge of the content, 1 the right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the bottom of the content, 1 the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>Scrolls just far enough that <paramref name="target"/>, a part of the content, lies inside the view with <paramref name="margin"/> to spare.</summary>
    public void Reveal(RectTransform target, float margin = 12f)
    {
        if (!Content.IsAlive()) return;
        var toLocal = ParentWorldToLocal();
        var view = BoundsIn(ViewRect, toLocal);
        var part = BoundsIn(target, toLocal);
        var shift = Vector2.Zero;
        if (Vertical)
        {
            if (part.YMax + margin > view.YMax) shift.Y = view.YMax - part.YMax - margin;
            else if (part.YMin - margin < view.YMin) shift.Y = view.YMin - part.YMin + margin;
        }
        if (Horizontal)
        {
            if (part.XMin - margin < view.XMin) shift.X = view.XMin - part.XMin + margin;
            else if (part.XMax + margin > view.XMax) shift.X = view.XMax - part.XMax - margin;
        }
        if (shift == Vector2.Zero) return;
        StopMovement();
        var position = Content!.AnchoredPosition + shift;
        if (MovementType != ScrollMovement.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    // ----- bounds, in the local space of the content's parent -----

    private Matrix4x4 ParentWorldToLocal()
    {
        var parent = Content!.Transform.Parent;
        return parent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
    }

    private Rect BoundsIn(RectTransform rt, Matrix4x4 toLocal)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], toLocal);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>View and content bounds; content smaller than the view counts as view-sized about its pivot.</summary>
    internal (Rect View, Rect Content) GetBounds()
    {
        var toLocal = ParentWorldToLocal();
        var view = BoundsIn(ViewRect, toLocal);
        var content = BoundsIn(Content!, toLocal);
        var pivot = Content!.Pivot;
        var size = content.Size;
        var pos = content.Min;
        var excess = view.Size - size;
        if (excess.X > 0) { pos.X -= excess.X * pivot.X; size.X = view.Width; }
        if (excess.Y > 0) { pos.Y -= excess.Y * pivot.Y; size.Y = view.Height; }
        return (view, new Rect(pos.X, pos.Y, size.X, size.Y));
    }

    /// <summary>How far the content, moved by delta, would have to move back to sit within the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var (view, content) = GetBounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    private float GetNormalized(int axis)
    {
        if (!Content.IsAlive()) return 0f;
        var (view, content) = GetBounds();
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0f) return 0f;
        return axis == 0 ? (view.XMin - content.XMin) / hidden : (view.YMin - content.YMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Content.IsAlive()) return;
        var (view, content) = GetBounds();
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? content.XMin : content.YMin;
        float delta = viewMin - value * hidden - contentMin;
        var pos = Content!.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        Content.AnchoredPosition = pos;
    }

    private Vector2 PointerInContentParent(Vector2 screen)
    {
        var p = Vector3.Transform(new Vector3(screen, 0f), ParentWorldToLocal());
        return new Vector2(p.X, p.Y);
    }

    // ----- driven by the interface's pointer pass -----

    internal void BeginDrag(Vector2 screen)
    {
        if (!Content.IsAlive()) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        _pointerStartLocal = PointerInContentParent(screen);
        _contentStart = Content!.AnchoredPosition;
    }

    internal void Drag(Vector2 screen)
    {
        if (!_dragging || !Content.IsAlive()) return;
        var position = _contentStart + (PointerInContentParent(screen) - _pointerStartLocal);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var (view, _) = GetBounds();
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    internal void EndDrag() => _dragging = false;

    internal void Wheel(float amount)
    {
        if (!Content.IsAlive() || amount == 0f) return;
        // Turning the wheel up shows what lies above: the content moves down.
        var delta = Vertical ? new Vector2(0f, -amount) : new Vector2(-amount, 0f);
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType != ScrollMovement.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        StopMovement();
        SetContentPosition(position);
    }

    /// <summary>Glides with inertia and springs back past the edges; once per frame, unscaled time.</summary>
    internal void Step(float dt)
    {
        if (!Content.IsAlive() || dt <= 0f) return;
        var offset = CalculateOffset(Vector2.Zero);
        var velocity = Velocity;
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content!.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovement.Elastic && o != 0f)
                {
                    p = MathX.SmoothDamp(p, p + o, ref v, Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                var back = CalculateOffset(position - Content.AnchoredPosition);
                position += back;
                if (back.X != 0f) velocity.X = 0f;
                if (back.Y != 0f) velocity.Y = 0f;
            }
            Velocity = velocity;
            SetContentPosition(position);
        }
        var now = Content!.AnchoredPosition;
        if (_dragging && Inertia && _hasPrevious)
        {
            var fresh = (now - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Clamp(dt * 10f, 0f, 1f));
        }
        _previousPosition = now;
        _hasPrevious = true;
    }

    protected internal override void OnEnabled() => UiSystem.Of(Scene).Register(this);
    protected internal override void OnDisabled()
    {
        UiSystem.Of(Scene).Unregister(this);
        _dragging = false;
        Velocity = Vector2.Zero;
    }
}
