using System.Numerics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

/// <summary>
/// Keyboard and pad focus over the buttons that can be reached now: active, interactable and not covered by
/// anything drawn above them (a button in a scroll area counts while its area is uncovered, and is scrolled
/// into view when it takes the focus). The focus moves in reading order or to the nearest button a way;
/// with no focus yet the first move picks the screen's main action (<see cref="Button.MainAction"/>).
/// </summary>
internal sealed class FocusNavigator
{
    private readonly UiSystem _ui;
    private readonly List<Button> _candidates = new();
    private Button? _focused;

    public FocusNavigator(UiSystem ui) { _ui = ui; }

    public Button? Focused => _focused.IsAlive() ? _focused : null;
    /// <summary>The ring is shown: a key or the pad moved the focus since the pointer last moved.</summary>
    public bool Visible { get; set; }

    /// <summary>The focused button while the ring shows it and it can still be reached.</summary>
    public Button? Shown => Visible && Focused is { } b && CanReach(b) ? b : null;

    public void Move(FocusMove move, IReadOnlyList<Button> buttons)
    {
        Collect(buttons);
        if (_candidates.Count == 0) return;
        var current = Focused;
        Button? next;
        if (current == null || !_candidates.Contains(current) || !Visible)
        {
            // The first press shows where the focus is rather than moving it on.
            next = current != null && _candidates.Contains(current) ? current : MainActionOrFirst();
        }
        else if (move is FocusMove.Next or FocusMove.Previous)
        {
            _candidates.Sort(ReadingOrder);
            int i = _candidates.IndexOf(current);
            int n = _candidates.Count;
            next = _candidates[(i + (move == FocusMove.Next ? 1 : n - 1)) % n];
        }
        else
        {
            next = Nearest(current, move) ?? current;
        }
        Focus(next);
    }

    /// <summary>Clicks the focused button if it can be reached, else the main action; false when there was neither.</summary>
    public bool Activate(IReadOnlyList<Button> buttons)
    {
        var target = Shown;
        if (target == null)
        {
            Collect(buttons);
            target = MainAction();
        }
        if (target == null) return false;
        target.Click();
        return true;
    }

    public void Focus(Button? button)
    {
        _focused = button;
        Visible = button != null;
        if (button == null) return;
        var rt = button.GetComponent<RectTransform>();
        var scroll = ScrollAbove(button);
        if (rt != null && scroll != null) scroll.Reveal(rt);
    }

    private void Collect(IReadOnlyList<Button> buttons)
    {
        _candidates.Clear();
        foreach (var b in buttons)
            if (CanReach(b)) _candidates.Add(b);
    }

    private Button? MainAction()
    {
        foreach (var b in _candidates) if (b.MainAction) return b;
        return null;
    }

    private Button? MainActionOrFirst()
    {
        var main = MainAction();
        if (main != null) return main;
        _candidates.Sort(ReadingOrder);
        return _candidates[0];
    }

    internal bool CanReach(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.IsInteractable() || b.SceneObject.IsDestroyed) return false;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return false;
        var scroll = ScrollAbove(b);
        if (scroll != null)
        {
            // Cells scrolled out of sight still count while the list itself is in front.
            var hit = _ui.HitTest(scroll.ViewRect.Rect.Center);
            return hit != null && Above<ScrollRect>(hit) == scroll;
        }
        return Above<Button>(_ui.HitTest(rt.Rect.Center)) == b;
    }

    private static ScrollRect? ScrollAbove(Button b) => Above<ScrollRect>(b.SceneObject.Parent);

    private static T? Above<T>(SceneObject? obj) where T : Component
    {
        for (var node = obj; node != null; node = node.Parent)
        {
            var c = node.GetComponent<T>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    private static Vector2 Centre(Button b) => b.GetComponent<RectTransform>()!.Rect.Center;

    // Top to bottom, then left to right; buttons whose centres are within a few pixels of a row read as one row.
    private static int ReadingOrder(Button a, Button b)
    {
        var ca = Centre(a);
        var cb = Centre(b);
        if (MathF.Abs(ca.Y - cb.Y) > 8f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }

    /// <summary>The nearest button whose centre lies that way, sideways distance counting double.</summary>
    private Button? Nearest(Button from, FocusMove move)
    {
        var origin = Centre(from);
        var way = move switch
        {
            FocusMove.Up => Vector2.UnitY,
            FocusMove.Down => -Vector2.UnitY,
            FocusMove.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        var side = new Vector2(-way.Y, way.X);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var d = Centre(b) - origin;
            float ahead = Vector2.Dot(d, way);
            if (ahead <= 1f) continue;
            float score = ahead + 2f * MathF.Abs(Vector2.Dot(d, side));
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
