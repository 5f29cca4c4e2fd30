using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

/// <summary>
/// A pressable element. A press and a release on it make a click, unless the press became a scroll. Its target
/// graphic is tinted by the colour of its state, fading over the colour block's fade duration in unscaled time.
/// </summary>
public sealed class Button : UIBehaviour
{
    [NotCopied] private Color _fadeFrom = Color.White;
    [NotCopied] private Color _fadeTo = Color.White;
    [NotCopied] private float _fadeTime;
    [NotCopied] private bool _tintStarted;

    public bool Interactable { get; set; } = true;
    /// <summary>The screen's main action: Enter clicks it when nothing else has the focus, and the focus starts on it.</summary>
    public bool MainAction { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic that shows the state colours; the first graphic on this object when none is set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Raised on every click, handlers in the order they were added.</summary>
    public event Action? OnClick;

    /// <summary>The state as of the last pointer pass.</summary>
    public ButtonState State { get; internal set; }

    public void AddListener(Action handler) => OnClick += handler;
    public void RemoveListener(Action handler) => OnClick -= handler;
    public void RemoveAllListeners() => OnClick = null;

    /// <summary>Clicks the button as if the player had (ignoring whether it is interactable).</summary>
    public void Click()
    {
        var handlers = OnClick;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"click handler of button '{Name}' failed: {e}"); }
        }
    }

    /// <summary>Interactable itself and not inside a group that turned interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var node = SceneObject; node != null; node = node.Parent)
        {
            var group = node.GetComponent<CanvasGroup>();
            if (group == null || !group.Enabled) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    internal Graphic? ResolveTarget() => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Graphic>();

    public Color StateColor(ButtonState state)
    {
        var c = Colors;
        var baseColor = state switch
        {
            ButtonState.Highlighted => c.HighlightedColor,
            ButtonState.Pressed => c.PressedColor,
            ButtonState.Selected => c.SelectedColor,
            ButtonState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        float m = c.ColorMultiplier;
        return new Color(baseColor.R * m, baseColor.G * m, baseColor.B * m, baseColor.A * m);
    }

    /// <summary>Moves the tint toward the current state's colour.</summary>
    internal void StepTint(float unscaledDelta)
    {
        var target = StateColor(State);
        var graphic = ResolveTarget();
        if (!_tintStarted || Colors.FadeDuration <= 0f)
        {
            _tintStarted = true;
            _fadeFrom = _fadeTo = target;
            _fadeTime = Colors.FadeDuration;
        }
        else if (target != _fadeTo)
        {
            _fadeFrom = graphic?.Tint ?? _fadeTo;
            _fadeTo = target;
            _fadeTime = 0f;
        }
        else
        {
            _fadeTime += unscaledDelta;
        }
        float t = Colors.FadeDuration <= 0f ? 1f : Math.Clamp(_fadeTime / Colors.FadeDuration, 0f, 1f);
        if (graphic != null) graphic.Tint = Color.Lerp(_fadeFrom, _fadeTo, t);
    }

    protected internal override void OnEnabled() => UiSystem.Of(Scene).Register(this);
    protected internal override void OnDisabled()
    {
        UiSystem.Of(Scene).Unregister(this);
        var graphic = ResolveTarget();
        if (graphic != null) graphic.Tint = Color.White;
        _tintStarted = false;
    }
}
