using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>
/// Fades the claw's body while it waits over the pile for a release, so the gem or block under it stays in sight
/// while the player aims; solid again as soon as it drops, over the tray and behind screens. The landing cue is
/// drawn on top of it either way.
/// </summary>
public sealed class ClawSeeThrough : Component
{
    public LandingCue? cue;
    /// <summary>The claw's drawn parts; each has its own material, so fading them touches nothing else.</summary>
    public List<MeshRenderer> parts = new();
    /// <summary>The body's opacity while aiming.</summary>
    public float aimingAlpha = 0.3f;
    /// <summary>Seconds a full fade takes either way.</summary>
    public float fadeTime = 0.12f;

    private float _alpha = 1f;

    // Late, with the cue, so both follow the state this frame's steps left.
    protected override void OnLateFrameTick()
    {
        // The cue says whether it stands over the tray, where a release is refused: solid there.
        bool aiming = cue != null && cue.ClawCanBeDropped && cue.IsShown && !cue.IsOverTray;
        float target = aiming ? aimingAlpha : 1f;
        if (_alpha == target) return;
        float step = fadeTime > 0f ? (1f - aimingAlpha) * Time.UnscaledDeltaTime / fadeTime : 1f;
        _alpha = _alpha < target ? MathF.Min(target, _alpha + step) : MathF.Max(target, _alpha - step);
        foreach (var part in parts)
        {
            var material = part.Material;
            if (material != null) material.Color = material.Color with { A = _alpha };
        }
    }
}
