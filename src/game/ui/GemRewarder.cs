/*
 * Reads the level's gem count once on enabling and hands it to a routine that spawns the copies;
 * disabling stops the routine, so enabling again counts from the start. With no level manager the
 * count is 0 and nothing spawns.
 */
using System.Collections;
using Pindle.Platform.Routines;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;

/// <summary>Counts out the finished level's gems, one floating "+1" every 0.1 s, each time it is enabled.</summary>
public class GemRewarder : Component
{
    private Text? _template;
    private LevelManager? _levels;

    /// <summary>The "+1" text to copy; it carries a <see cref="DynamicGemUI"/>. Scene-configured.</summary>
    public Text? Template { get => _template; set => _template = value; }
    public LevelManager? Levels { get => _levels; set => _levels = value; }

    protected override void OnEnabled()
    {
        int gems = (_levels ?? LevelManager.Instance)?.gemsThisLevel ?? 0;
        StartRoutine(CountOut(gems));
    }

    protected override void OnDisabled()
    {
        StopAllRoutines();
    }

    private IEnumerator CountOut(int gems)
    {
        yield return new WaitSeconds(0.25f);
        for (int i = 0; i < gems; i++)
        {
            if (_template != null)
            {
                var copy = Scene.Instantiate(_template.SceneObject, SceneObject, worldPositionStays: false);
                // Placed before the copy's first frame, when DynamicGemUI records its position as
                // the start of the drift. Three gems appear at about 0.25, 0.35 and 0.45 s.
                copy.Transform.Position = Transform.Position;
                copy.GetComponent<DynamicGemUI>()?.ReceiveGems(1);
            }
            yield return new WaitSeconds(0.1f);
        }
        yield return null;
    }
}
