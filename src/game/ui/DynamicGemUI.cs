using System.Globalization;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

/// <summary>
/// Shows a gem gain as "+amount" that fades in, holds and fades out while drifting towards the top right,
/// then waits, invisible, at its start for the next gain.
/// </summary>
public class DynamicGemUI : Component
{
    private Text? _gemDisplay;
    private bool _isFadingIn;
    private bool _isDisplayed;
    private bool _isFadingOut;
    private float _fadeInTime = 0.5f;
    private float _displayTime = 1.2f;
    private float _fadeOutTime = 0.5f;
    private float _timePassedInSegment;
    private Vector3 _startPos;
    private Vector2 _targetPos;
    private float _totalTime;
    private float _timePassed;

    /// <summary>The text that shows the gain; scene-configured.</summary>
    public Text? GemDisplay { get => _gemDisplay; set => _gemDisplay = value; }

    public bool IsShowing => _isFadingIn || _isDisplayed || _isFadingOut;

    protected override void OnFirstFrame()
    {
        _startPos = Transform.Position;
        // Interface world space is screen pixels, so a screen corner is a world target.
        _targetPos = new Vector2(Input.ScreenWidth - 40f, 0.92f * Input.ScreenHeight);
        _totalTime = _fadeInTime + _displayTime + _fadeOutTime;
    }

    /// <summary>Starts showing a gain. During a running display only the fade-in restarts from the current phase time.</summary>
    public void ReceiveGems(int amount)
    {
        if (_gemDisplay != null) _gemDisplay.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        _isFadingIn = true;
        StepAlpha();
    }

    protected override void OnFrameTick()
    {
        if (!IsShowing) return;
        float dt = Time.DeltaTime;
        _timePassedInSegment += dt;
        _timePassed += dt;
        StepAlpha();
        StepPosition();
    }

    private void StepAlpha()
    {
        if (_gemDisplay == null) return;
        float alpha = _gemDisplay.Color.A;
        float t = _timePassedInSegment;
        if (_isFadingIn)
        {
            alpha = MathF.Min(1f, t / _fadeInTime);
            if (t > _fadeInTime)
            {
                _timePassedInSegment = 0f;
                _isFadingIn = false;
                _isDisplayed = true;
            }
        }
        else if (_isDisplayed)
        {
            if (t > _displayTime)
            {
                _timePassedInSegment = 0f;
                _isDisplayed = false;
                _isFadingOut = true;
            }
        }
        else if (_isFadingOut)
        {
            alpha = MathF.Max(0f, 1f - t / _fadeOutTime);
            if (t > _fadeOutTime)
            {
                _timePassedInSegment = 0f;
                _timePassed = 0f;
                _isFadingOut = false;
                Transform.Position = _startPos;
            }
        }
        _gemDisplay.Color = _gemDisplay.Color.WithAlpha(alpha);
    }

    private void StepPosition()
    {
        float q = _totalTime > 0f ? _timePassed / _totalTime : 0f;
        float sin = MathF.Sin(q);
        // sin³ makes the sideways drift lag the rise: about 0.6 of the way across at the end.
        Transform.Position = new Vector3(
            MathX.Lerp(_startPos.X, _targetPos.X, sin * sin * sin),
            MathX.Lerp(_startPos.Y, _targetPos.Y, q),
            0f);
    }
}
