using Pindle.Content.UI;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;

namespace Pindle.Tests.Game;

/// <summary>The level-play scene with the whole interface built over it, started and with its first level loaded.</summary>
internal sealed class ScreenFixture
{
    public LevelPlayFixture Play { get; private set; } = null!;
    public ScreensBuilder.Screens Screens { get; private set; } = null!;
    public int LevelsStarted { get; private set; }

    public UIManager Ui => Play.Ui;
    public LevelManager Levels => Play.Levels;
    public Pindle.Platform.Hosting.HeadlessHost Host => Play.Host;

    public static ScreenFixture Started(int neededPoints = 3, string? save = null, ScreensBuilder.TrayLinks? tray = null,
        Action<Scene>? addToScene = null, Action<SceneObject>? addToTemplate = null,
        Pindle.Platform.Storage.MemoryPreferenceStore? store = null)
    {
        var f = new ScreenFixture();
        f.Play = LevelPlayFixture.Build(3, neededPoints, 6, save, addToTemplate, store);
        addToScene?.Invoke(f.Play.Host.Scene);
        f.Screens = ScreensBuilder.Build(f.Play.Host.Scene, f.Play.Ui, tray);
        f.Play.Host.Frames(2);
        f.Levels.LevelStarted += () => f.LevelsStarted++;
        return f;
    }

    public void Frames(int n) => Host.Frames(n);

    /// <summary>A press at a point of the play field, dragged by (dx, dy) over a few frames, still held.</summary>
    public void PressAndDrag(float x, float y, float dx, float dy)
    {
        Host.Input.PressAt(x, y);
        Host.Frame();
        Host.Input.MovePointer(x + dx, y + dy);
        Host.Frames(3);
    }

    public void Release()
    {
        Host.Input.Release();
        Host.Frame();
    }

    /// <summary>Clicks a button through the pointer, as a player would.</summary>
    public void Tap(Button button)
    {
        var c = button.RectTransform.Rect.Center;
        Host.Input.PressAt(c.X, c.Y);
        Host.Frame();
        Host.Input.ReleaseAt(c.X, c.Y);
        Host.Frame();
    }

    /// <summary>Leaves the start screen with a drag over the play field.</summary>
    public void StartPlaying()
    {
        PressAndDrag(100f, 400f, 0f, 40f);
        Release();
    }

    public int Announced(string id) => Play.Log.Infos.Count(l => l == "Item found: " + id);

    public bool StartScreenUp => Screens.StartScreen.ActiveSelf;
}
