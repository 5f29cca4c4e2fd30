using Pindle.Platform.Input;
using Pindle.Platform.Resources;
using Pindle.Platform.Services;

namespace Pindle.Platform.Hosting;

/// <summary>
/// Runs the frame loop with a virtual screen, scripted input and a fixed frame delta; never reads wall time
/// for the loop. Tests and <c>--headless</c> use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int width = 540, int height = 960, IDebugLog? log = null, string? contentRoot = null)
    {
        Log = log ?? new MemoryLog();
        Input = new ScriptedInput { ScreenWidth = width, ScreenHeight = height };
        Scene = new Scene.Scene(Log, new ResourceStore(contentRoot, Log)) { InputSource = Input };
        Scene.Input.PressBelongsToInterface = false;
    }

    public Scene.Scene Scene { get; }
    public ScriptedInput Input { get; }
    public IDebugLog Log { get; }
    public float FrameDelta { get; set; } = 1f / 60f;

    public void Frame() => Scene.Frame(FrameDelta);
    public void Frame(float delta) => Scene.Frame(delta);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Scene.Frame(FrameDelta);
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Scene.Frame(FrameDelta);
        }
        return condition();
    }
}
