using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.Time;

/// <summary>Makes a button breathe by swinging its scale; switched on and off by the screen flow.</summary>
public class ButtonPulse : Component
{
    private float _minPulse = 0.8f;
    private float _maxPulse = 1.3f;
    /// <summary>Seconds per radian of the swing: larger is slower.</summary>
    private float _pulseSpeed = 1f;
    private bool _doPulse = true;
    private Tween _swing;

    public bool IsPulsing => _doPulse;

    protected override void OnFrameTick()
    {
        if (!_doPulse) return;
        float s = MathX.Lerp(_minPulse, _maxPulse, MathF.Sin(_swing.Step(Time.DeltaTime) / _pulseSpeed) * 0.5f + 0.5f);
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public void SetPulse(bool newState)
    {
        _swing.Restart();
        _doPulse = newState;
        Transform.LocalScale = Vector3.One;
    }
}
