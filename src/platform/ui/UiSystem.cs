using System.Numerics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

/// <summary>
/// The interface's share of the frame. In the pointer pass (frame step 2) it lays the canvases out for the current
/// screen, finds the topmost element under the pointer (the last drawn that takes presses), marks presses on such
/// elements as the interface's for as long as they are held, turns press and release on the same button into a
/// click and a press that moves on a scroll area into a scroll. It also hands the backend its draw list.
/// </summary>
public sealed class UiSystem : ISceneSystem
{
    /// <summary>Pixels a press may travel on a scroll area before it scrolls instead of clicking.</summary>
    public const float DragThreshold = 8f;

    private readonly Scene.Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Button> _buttons = new();
    private readonly List<ScrollRect> _scrollRects = new();
    private readonly List<ShapePlacement> _placements = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<UiDrawEntry> _draw = new();
    private readonly List<(RectTransform Rect, SceneObject Owner, Rect? Clip)> _hits = new();
    // Buttons and scroll areas may come and go while they are stepped; the steps walk this copy.
    private readonly List<Button> _steppedButtons = new();
    private readonly List<ScrollRect> _steppedScrolls = new();

    private SceneObject? _pressObject;
    private Button? _pressButton;
    private ScrollRect? _pressScroll;
    private Vector2 _pressStart;
    private bool _pressing;
    private bool _dragging;
    private Button? _hoverButton;
    private Vector2 _lastPointer;
    private readonly FocusNavigator _focus;
    private readonly List<FocusRing> _rings = new();

    private UiSystem(Scene.Scene scene)
    {
        _scene = scene;
        _focus = new FocusNavigator(this);
    }

    /// <summary>The scene's interface system, made and registered on first use.</summary>
    public static UiSystem Of(Scene.Scene scene)
    {
        var existing = scene.GetSystem<UiSystem>();
        if (existing != null) return existing;
        var system = new UiSystem(scene);
        scene.AddSystem(system);
        return system;
    }

    /// <summary>Glyph widths for text layout; the backend puts its font's here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The button last pressed, until a press lands elsewhere.</summary>
    public Button? Selected { get; private set; }

    /// <summary>The object whose press is being held, if the press landed on the interface.</summary>
    public SceneObject? PressedObject => _pressing ? _pressObject : null;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(Button b) { if (!_buttons.Contains(b)) _buttons.Add(b); }
    internal void Unregister(Button b) => _buttons.Remove(b);
    internal void Register(ScrollRect s) { if (!_scrollRects.Contains(s)) _scrollRects.Add(s); }
    internal void Unregister(ScrollRect s) => _scrollRects.Remove(s);
    internal void Register(ShapePlacement p) { if (!_placements.Contains(p)) _placements.Add(p); }
    internal void Unregister(ShapePlacement p) => _placements.Remove(p);
    internal void Register(FocusRing r) { if (!_rings.Contains(r)) _rings.Add(r); }
    internal void Unregister(FocusRing r) => _rings.Remove(r);

    // ----- keyboard focus -----

    /// <summary>The button the focus ring is round: focused by a key or the pad, and still reachable. None while the pointer leads.</summary>
    public Button? Focused => _focus.Shown;

    /// <summary>Moves the focus among the buttons that can be reached now (the first move shows it, on the main action if there is one).</summary>
    public void MoveFocus(FocusMove move) => _focus.Move(move, _buttons);

    /// <summary>Clicks the focused button, or the main action when the ring shows nothing; false when there was neither.</summary>
    public bool ActivateFocus() => _focus.Activate(_buttons);

    /// <summary>Hides the ring; the next move shows it again where it was.</summary>
    public void HideFocus() => _focus.Visible = false;

    // ----- layout -----

    /// <summary>Puts elements in the screen shape's arrangement, fits root canvases to the screen and places every active rectangle and grid below them.</summary>
    public void UpdateLayout()
    {
        OrderCanvases();
        int w = _scene.Input.ScreenWidth, h = _scene.Input.ScreenHeight;
        bool landscape = ScreenShape.IsLandscape(w, h);
        foreach (var p in _placements) p.Arrange(landscape);
        foreach (var canvas in _ordered)
        {
            canvas.FitToScreen(w, h);
            LayoutTree(canvas.SceneObject);
        }
    }

    private static void LayoutTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Sync();
            rt.Apply();
            var grid = obj.GetComponent<GridLayout>();
            if (grid != null && grid.IsActiveAndEnabled) grid.Arrange();
            var stack = obj.GetComponent<StackLayout>();
            if (stack != null && stack.IsActiveAndEnabled) stack.Arrange();
        }
        for (int i = 0; i < obj.ChildCount; i++) LayoutTree(obj.GetChild(i));
    }

    private void OrderCanvases()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && !c.SceneObject.IsDestroyed && c.IsRootCanvas) _ordered.Add(c);
        // Insertion sort: a handful of canvases, already in order nearly every frame.
        for (int i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            int j = i - 1;
            while (j >= 0 && CompareCanvases(_ordered[j], c) > 0) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = c;
        }
    }

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : CompareHierarchy(a.SceneObject, b.SceneObject);
    }

    /// <summary>Hierarchy order (depth first): an ancestor before its descendants, then by sibling index where the paths part.</summary>
    private static int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int depthA = Depth(a), depthB = Depth(b);
        var x = a;
        var y = b;
        while (depthA > depthB) { x = x.Parent!; depthA--; }
        while (depthB > depthA) { y = y.Parent!; depthB--; }
        // One is an ancestor of the other: the shorter path comes first.
        if (x == y) return Depth(a).CompareTo(Depth(b));
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(SceneObject obj)
    {
        int depth = 0;
        for (var node = obj.Parent; node != null; node = node.Parent) depth++;
        return depth;
    }

    // ----- draw list -----

    /// <summary>Lays out, then lists every graphic to draw this frame, back to front.</summary>
    public ListView<UiDrawEntry> Prepare()
    {
        UpdateLayout();
        BuildLists();
        return new ListView<UiDrawEntry>(_draw);
    }

    /// <summary>The draw list as of the last pass or <see cref="Prepare"/>.</summary>
    public ListView<UiDrawEntry> DrawList => new(_draw);

    private void BuildLists()
    {
        _draw.Clear();
        _hits.Clear();
        foreach (var canvas in _ordered) Visit(canvas.SceneObject, 1f, true, null);
    }

    private void Visit(SceneObject obj, float alpha, bool blocks, Rect? clip)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null)
        {
            bool hit = false;
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
                _draw.Add(new UiDrawEntry(g, rt, alpha, clip));
                hit |= g.RaycastTarget;
            }
            if (!hit)
            {
                var button = obj.GetComponent<Button>();
                var scroll = obj.GetComponent<ScrollRect>();
                hit = (button != null && button.Enabled) || (scroll != null && scroll.Enabled);
            }
            if (hit && blocks) _hits.Add((rt, obj, clip));
            if (ClipsChildren(obj, rt))
            {
                var r = rt.Rect;
                clip = clip.HasValue ? Rect.Intersect(clip.Value, r) : r;
            }
        }
        for (int i = 0; i < obj.ChildCount; i++) Visit(obj.GetChild(i), alpha, blocks, clip);
    }

    private static bool ClipsChildren(SceneObject obj, RectTransform rt)
    {
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled) return true;
        var own = obj.GetComponent<ScrollRect>();
        if (own != null && own.Enabled && own.ClipContent && own.ViewRect == rt) return true;
        var above = obj.Parent?.GetComponent<ScrollRect>();
        return above != null && above.Enabled && above.ClipContent && above.Viewport == rt;
    }

    // ----- pointer -----

    /// <summary>The topmost object under a screen point that takes presses, or none.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var (rect, owner, clip) = _hits[i];
            if (clip.HasValue && !clip.Value.Contains(screen)) continue;
            if (owner.IsDestroyed || rect.IsDestroyed) continue;
            if (rect.ContainsScreenPoint(screen)) return owner;
        }
        return null;
    }

    private static T? Handler<T>(SceneObject? obj) where T : Component
    {
        for (var node = obj; node != null; node = node.Parent)
        {
            var c = node.GetComponent<T>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    void ISceneSystem.OnPointerPass(Scene.Scene scene)
    {
        UpdateLayout();
        BuildLists();
        var input = scene.Input;
        var pointer = input.PointerPosition;
        float dt = scene.Time.UnscaledDeltaTime;
        var over = HitTest(pointer);

        // The pointer leads again as soon as it moves or presses: the ring steps aside until the next key.
        if (input.PointerWentDown || pointer != _lastPointer) _focus.Visible = false;
        _lastPointer = pointer;

        if (input.PointerWentDown)
        {
            _pressing = true;
            _dragging = false;
            _pressStart = pointer;
            _pressObject = over;
            _pressButton = Handler<Button>(over);
            _pressScroll = Handler<ScrollRect>(over);
            _pressScroll?.StopMovement();
            if (over != null) input.PressBelongsToInterface = true;
            Selected = _pressButton != null && _pressButton.IsInteractable() ? _pressButton : null;
        }

        if (_pressing && _pressScroll.IsAlive() && (input.PointerHeld || input.PointerWentUp))
        {
            if (!_dragging && Vector2.Distance(pointer, _pressStart) > DragThreshold)
            {
                _dragging = true;
                _pressScroll!.BeginDrag(pointer);
            }
            if (_dragging) _pressScroll!.Drag(pointer);
        }

        if (input.ScrollDelta != 0f)
        {
            var wheelTarget = Handler<ScrollRect>(over);
            if (wheelTarget != null && !wheelTarget.IsDragging) wheelTarget.Wheel(input.ScrollDelta);
        }

        _steppedScrolls.Clear();
        _steppedScrolls.AddRange(_scrollRects);
        foreach (var scroll in _steppedScrolls) if (scroll.IsActiveAndEnabled) scroll.Step(dt);

        Button? clicked = null;
        if (input.PointerWentUp && _pressing)
        {
            if (!_dragging && _pressButton.IsAlive() && Handler<Button>(over) == _pressButton && _pressButton!.IsInteractable())
                clicked = _pressButton;
            if (_dragging && _pressScroll.IsAlive()) _pressScroll!.EndDrag();
            _pressing = false;
            _dragging = false;
        }
        else if (!input.PointerHeld && !input.PointerWentDown && !input.PointerWentUp)
        {
            // The press ended last frame: nothing of it belongs to anyone now.
            _pressing = false;
            input.PressBelongsToInterface = false;
        }

        _hoverButton = input.HasFocus ? Handler<Button>(over) : null;
        UpdateButtonStates(input.PointerHeld, dt);
        clicked?.Click();
    }

    private void UpdateButtonStates(bool held, float dt)
    {
        _steppedButtons.Clear();
        _steppedButtons.AddRange(_buttons);
        var focused = _focus.Shown;
        foreach (var b in _steppedButtons)
        {
            if (!b.IsActiveAndEnabled) continue;
            ButtonState state;
            if (!b.IsInteractable()) state = ButtonState.Disabled;
            else if (held && _pressing && !_dragging && b == _pressButton && b == _hoverButton) state = ButtonState.Pressed;
            else if ((b == _hoverButton && (!held || b == _pressButton)) || b == focused) state = ButtonState.Highlighted;
            else if (b == Selected) state = ButtonState.Selected;
            else state = ButtonState.Normal;
            b.State = state;
            b.StepTint(dt);
        }
    }

    void ISceneSystem.OnLateFrame(Scene.Scene scene)
    {
        UpdateLayout();
        if (_rings.Count == 0) return;
        // Placed after the buttons' own layout, so the ring sits where they are drawn this frame; what covers what
        // is looked at again only while there is a ring to show.
        Button? focused = null;
        if (_focus.Visible)
        {
            BuildLists();
            focused = _focus.Shown;
            // A focus the screen took away (covered, hidden, turned off) is let go, not kept for when the button
            // comes back: by then the keys mean something else.
            if (focused == null) _focus.Visible = false;
        }
        foreach (var ring in _rings)
            if (focused != null || ring.Drawn) ring.Follow(focused);
        if (focused != null) UpdateLayout();
    }
}
