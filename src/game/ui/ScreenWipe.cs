using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.Time;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// The one-second fade through black that levels change behind: the fader darkens for half a second, the
/// action runs, and it clears again. Stepped by <see cref="UIManager"/> so that it stops while no level is up.
/// </summary>
public sealed class ScreenWipe : Component
{
    public const float Midpoint = 0.5f;
    public const float Length = 1f;

    public Image? fader;
    [NotCopied] private Tween _timer = new(Length);
    [NotCopied] private Action? onFadeMidpoint;

    public bool IsFading => _timer.Running;

    /// <summary>Starts over; an action whose midpoint had not come yet is dropped.</summary>
    public void Start(Action onMidpoint)
    {
        onFadeMidpoint = onMidpoint;
        _timer.Restart();
    }

    public void Step(float dt)
    {
        if (fader == null) return;
        if (!_timer.Running)
        {
            fader.Color = new Color(0f, 0f, 0f, 0f);
            return;
        }
        // Crossing the midpoint runs the action once, even when one long frame carries the timer past the end.
        if (_timer.WouldCross(Midpoint, dt))
        {
            var action = onFadeMidpoint;
            onFadeMidpoint = null;
            action?.Invoke();
        }
        float t = _timer.Step(dt);
        float alpha;
        if (t < Midpoint) alpha = MathX.Lerp(0f, 1f, 2f * t);
        else if (t < Length) alpha = MathX.Lerp(1f, 0f, 2f * (t - Midpoint));
        else
        {
            alpha = 0f;
            _timer.Stop();
        }
        fader.Color = fader.Color.WithAlpha(alpha);
    }
}
