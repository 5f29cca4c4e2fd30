using System.Numerics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

public enum StackDirection { Vertical, Horizontal }

/// <summary>
/// Places the active children of its rectangle one after another in sibling order: top to bottom, or left to
/// right. Each child keeps its own size; the stack sets its anchor and position along the stack's axis and leaves
/// the other axis to the child. With <see cref="FitToContent"/> the stack's own length along the axis is the
/// children's, padding and gaps included, so a stack can sit centred inside another one.
/// </summary>
public sealed class StackLayout : UIBehaviour
{
    public StackDirection Direction { get; set; } = StackDirection.Vertical;
    /// <summary>Gap between neighbours; a child's <see cref="StackGap"/> replaces it before that child.</summary>
    public float Spacing { get; set; }
    public Padding Padding { get; set; }
    public bool FitToContent { get; set; }

    private int Axis => Direction == StackDirection.Vertical ? 1 : 0;

    private static bool IsPlaced(SceneObject child) => child.ActiveSelf && !child.IsDestroyPending && child.GetComponent<RectTransform>() != null;

    /// <summary>The length the children need along the axis, padding included.</summary>
    public float ContentLength
    {
        get
        {
            int axis = Axis;
            float length = axis == 1 ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right;
            bool first = true;
            var obj = SceneObject;
            for (int i = 0; i < obj.ChildCount; i++)
            {
                var child = obj.GetChild(i);
                if (!IsPlaced(child)) continue;
                length += GapBefore(child, first) + ChildSize(child)[axis];
                first = false;
            }
            return length;
        }
    }

    private float GapBefore(SceneObject child, bool first)
    {
        var gap = child.GetComponent<StackGap>();
        if (gap != null) return gap.Before;
        return first ? 0f : Spacing;
    }

    // A fitting stack inside this one is sized first, so that it is placed by the length it will have.
    private static Vector2 ChildSize(SceneObject child)
    {
        var inner = child.GetComponent<StackLayout>();
        if (inner != null && inner.IsActiveAndEnabled && inner.FitToContent) inner.Fit();
        return child.GetComponent<RectTransform>()!.SizeDelta;
    }

    private void Fit()
    {
        int axis = Axis;
        float length = ContentLength;
        var own = RectTransform;
        if (own.Size[axis] != length) own.SetSizeWithCurrentAnchors(axis, length);
    }

    /// <summary>Lays the children out now; the interface also does it every frame.</summary>
    public void Arrange()
    {
        if (FitToContent) Fit();
        int axis = Axis;
        float cursor = axis == 1 ? Padding.Top : Padding.Left;
        bool first = true;
        var obj = SceneObject;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!IsPlaced(child)) continue;
            var rt = child.GetComponent<RectTransform>()!;
            cursor += GapBefore(child, first);
            first = false;
            var size = ChildSize(child);
            var min = rt.AnchorMin;
            var max = rt.AnchorMax;
            var pos = rt.AnchoredPosition;
            if (axis == 1)
            {
                min.Y = max.Y = 1f;
                pos.Y = -cursor - size.Y * (1f - rt.Pivot.Y);
            }
            else
            {
                min.X = max.X = 0f;
                pos.X = cursor + size.X * rt.Pivot.X;
            }
            if (rt.AnchorMin != min) rt.AnchorMin = min;
            if (rt.AnchorMax != max) rt.AnchorMax = max;
            if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
            cursor += size[axis];
        }
    }
}

/// <summary>The room a stack keeps before this child, in place of the stack's spacing.</summary>
public sealed class StackGap : Component
{
    public float Before;
}
