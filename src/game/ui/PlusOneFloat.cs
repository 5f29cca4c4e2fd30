using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Pindle.Platform.Time;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// A floating figure. A score float flies from the tray side up to the counter in its lifetime and credits its
/// points to the shown score when it arrives; any other float just wobbles up and fades.
/// </summary>
public class PlusOneFloat : Component
{
    public float horizontalOffsetRange = 25f;
    public float verticalOffset = -90f;
    public float targetHeight = 120f;
    public float fadeTime = 1f;
    public float sineSpeed = 5f;
    public float powFactor = 4f;
    public bool isScore;
    protected Tween _life;
    protected float _xPos;
    [NotCopied] protected Text? _tm;
    public LevelManager? levels;
    public SettingsUIManager? settings;
    public int points;
    private bool _doSuppressScore;

    protected float Progress => fadeTime > 0f ? _life.Elapsed / fadeTime : 1f;

    protected override void OnFirstFrame()
    {
        if (isScore)
        {
            // Interface world units are pixels: start that many pixels below the counter, on the tray's side.
            float s = Transform.LossyScale.Y;
            if (s == 0f) s = 1f;
            verticalOffset = (0.75f * Input.ScreenHeight - 345f) * (-1f / s);
            // From the tray's side of a counter in the middle; from the middle, where the play is, of one at the side.
            float fromMiddle = Transform.Position.X - Input.ScreenWidth * 0.5f;
            bool right = MathF.Abs(fromMiddle) > Input.ScreenWidth * 0.1f ? fromMiddle < 0f : settings != null && settings.isTrayFlipped;
            _xPos = right ? 150f / s : -150f / s;
            targetHeight = -verticalOffset;
        }
        else
        {
            _xPos = MathF.Sin(Time.Time * sineSpeed) * horizontalOffsetRange;
        }
        _tm = GetComponent<Text>();
        UpdatePosition();
        UpdateScale();
        UpdateRotation();
    }

    protected override void OnFrameTick()
    {
        _life.Step(Time.DeltaTime);
        Step();
    }

    private void Step()
    {
        UpdatePosition();
        UpdateScale();
        UpdateRotation();
        if (_life.Elapsed >= fadeTime)
        {
            if (levels != null && !_doSuppressScore) levels.displayedPoints += points;
            Destroy(SceneObject);
            return;
        }
        _tm ??= GetComponent<Text>();
        if (_tm != null) _tm.Color = _tm.Color.WithAlpha(1f - MathF.Pow(Progress, powFactor));
    }

    /// <summary>Ends the float now without crediting its points (a new level already counts them).</summary>
    public void EndImmediately()
    {
        if (_doSuppressScore) return;
        _doSuppressScore = true;
        _life.Elapsed = fadeTime;
        Step();
    }

    public bool IsEnded => _doSuppressScore || _life.Elapsed >= fadeTime;

    protected virtual void UpdatePosition()
    {
        float p = Progress;
        Transform.LocalPosition = new Vector3(
            MathX.Lerp(_xPos, 0f, p * p * p * p),
            verticalOffset + MathX.Lerp(0f, targetHeight, p),
            0f);
    }

    protected virtual void UpdateScale()
    {
        float s = MathX.Lerp(1f, 0.2f, MathF.Pow(Progress, powFactor));
        Transform.LocalScale = new Vector3(s, s, s);
    }

    protected virtual void UpdateRotation() { }
}
