using System.Globalization;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.Utils;

/// <summary>A frame-rate readout, refreshed once per refresh period with the rate of that one frame.</summary>
public class FPSDisplay : Component
{
    public Text? fpsDisplay;
    public float hudRefreshRate = 1f;
    private float _timer;
    private string _template = "FPS <color=#{0}>{1}</color>";

    private const string _red = "FF2020";
    private const string _yellow = "FFFF20";
    private const string _green = "20FF20";

    protected override void OnFrameTick()
    {
        // Unscaled, so the readout keeps its pace whatever the game's time scale.
        float now = Time.UnscaledTime;
        if (now < _timer) return;
        float delta = Time.UnscaledDeltaTime;
        // A zero delta would make an infinite rate; show 0 rather than an undefined conversion.
        int fps = delta > 0f ? (int)(1f / delta) : 0;
        if (fpsDisplay != null)
            fpsDisplay.text = string.Format(CultureInfo.InvariantCulture, _template, GetColorForFPS(fps), fps);
        _timer = now + hudRefreshRate;
    }

    public string GetColorForFPS(int fps) => fps < 16 ? _red : fps <= 30 ? _yellow : _green;
}
