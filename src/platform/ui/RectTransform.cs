using System.Numerics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

/// <summary>
/// The rectangle of an interface element, laid out against its parent's rectangle by anchors, pivot and offsets.
/// The object's transform stays the truth for position, scale and z rotation: the rectangle keeps the transform's
/// local position on its pivot (local units of the parent, relative to the parent's pivot), so world positions read
/// screen pixels under a canvas. Writes to the local position from elsewhere are picked up as a new anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    // The local x and y last written into the transform; a difference means someone moved the object directly.
    private Vector2 _writtenLocal;
    private bool _placed;

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Refresh(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Refresh(); } }
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Refresh(); } }

    /// <summary>The pivot's position relative to the anchor reference point (the anchors lerped by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { _anchoredPosition = value; Refresh(); }
    }

    /// <summary>The size beyond the span of the anchors; the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Refresh(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            Sync();
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Refresh();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            Sync();
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Refresh();
        }
    }

    public RectTransform? Parent => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The size in own local units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = Parent;
            var parentSize = parent?.Size ?? Vector2.Zero;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in own local units, relative to the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Screen-pixel bounds of the four world corners (exact unless the element is rotated).</summary>
    public Rect Rect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)),
                                  MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)),
                                  MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>World corners (screen pixels under a canvas): lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = LocalRect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>A screen point in own local units (the interface lies in the z = 0 plane).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var p = Transform.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => LocalRect.Contains(ScreenToLocal(screen));

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = Parent?.Size ?? Vector2.Zero;
        var d = SizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Stretches over the parent: anchors at the corners, no offsets.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Refresh();
    }

    // The anchor reference point in the parent's local units, relative to the parent's pivot.
    private Vector2 AnchorReference()
    {
        var parent = Parent;
        if (parent == null) return Vector2.Zero;
        var pr = parent.LocalRect;
        var min = pr.Min + _anchorMin * pr.Size;
        var max = pr.Min + _anchorMax * pr.Size;
        return Vector2.Lerp(min, max, _pivot);
    }

    /// <summary>Takes a direct write to the transform's local position as a new anchored position.</summary>
    internal void Sync()
    {
        var lp = Transform.LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (_placed && xy == _writtenLocal) return;
        _anchoredPosition = xy - AnchorReference();
        _writtenLocal = xy;
        _placed = true;
    }

    /// <summary>Writes the pivot's place into the transform.</summary>
    internal void Apply()
    {
        var target = AnchorReference() + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) Transform.LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        _writtenLocal = target;
        _placed = true;
    }

    /// <summary>Places this element and every rectangle below it against their parents as they are now.</summary>
    internal void Refresh()
    {
        Apply();
        var obj = SceneObject;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i).GetComponent<RectTransform>();
            if (child == null) continue;
            child.Sync();
            child.Refresh();
        }
    }

    protected internal override void OnCreated() => UiSystem.Of(Scene);
}
