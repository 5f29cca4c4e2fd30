using System.Numerics;

namespace Pindle.Platform.UI;

/// <summary>Room kept free inside a rectangle's edges.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding Uniform(float all) => new(all, all, all, all);
}

/// <summary>
/// Places the active children of its rectangle in sibling order: rows of <see cref="Columns"/> cells, filled left to
/// right from the upper-left corner. Inactive children take no place. It sets each child's anchors (upper left),
/// size and anchored position; the child's pivot is respected.
/// </summary>
public sealed class GridLayout : UIBehaviour
{
    private int _columns = 2;

    public int Columns { get => _columns; set => _columns = Math.Max(1, value); }
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public Padding Padding { get; set; }
    /// <summary>Grows or shrinks the own height to hold every row, for scrolled content.</summary>
    public bool FitHeight { get; set; }

    /// <summary>Rows that the active children fill now.</summary>
    public int RowCount
    {
        get
        {
            int n = 0;
            var obj = SceneObject;
            for (int i = 0; i < obj.ChildCount; i++)
                if (IsPlaced(obj.GetChild(i))) n++;
            return (n + _columns - 1) / _columns;
        }
    }

    /// <summary>The height the rows need, padding included.</summary>
    public float ContentHeight
    {
        get
        {
            int rows = RowCount;
            return Padding.Top + Padding.Bottom + (rows == 0 ? 0f : rows * CellSize.Y + (rows - 1) * Spacing.Y);
        }
    }

    private static bool IsPlaced(Scene.SceneObject child) => child.ActiveSelf && !child.IsDestroyPending && child.GetComponent<RectTransform>() != null;

    /// <summary>Lays the children out now; the interface also does it every frame.</summary>
    public void Arrange()
    {
        var own = RectTransform;
        if (FitHeight) own.SetSizeWithCurrentAnchors(1, ContentHeight);
        var obj = SceneObject;
        int index = 0;
        var topLeft = new Vector2(0f, 1f);
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!IsPlaced(child)) continue;
            var rt = child.GetComponent<RectTransform>()!;
            int col = index % _columns, row = index / _columns;
            index++;
            if (rt.AnchorMin != topLeft) rt.AnchorMin = topLeft;
            if (rt.AnchorMax != topLeft) rt.AnchorMax = topLeft;
            if (rt.SizeDelta != CellSize) rt.SizeDelta = CellSize;
            var pivot = rt.Pivot;
            var pos = new Vector2(
                Padding.Left + col * (CellSize.X + Spacing.X) + CellSize.X * pivot.X,
                -Padding.Top - row * (CellSize.Y + Spacing.Y) - CellSize.Y * (1f - pivot.Y));
            if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
        }
    }
}
