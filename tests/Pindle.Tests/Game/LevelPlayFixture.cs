using Pindle.Platform.Hosting;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;

namespace Pindle.Tests.Game;

/// <summary>
/// The smallest scene that plays levels: store, haptics, a recording ad service, the save and level managers,
/// the stand-in interface, a tray plane and premade templates of plain cubes.
/// </summary>
internal sealed class LevelPlayFixture
{
    public HeadlessHost Host { get; } = new();
    public MemoryPreferenceStore Store { get; private init; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public RecordingAds Ads { get; } = new();
    public SaveManager Saves { get; private set; } = null!;
    public LevelManager Levels { get; private set; } = null!;
    public UIManager Ui { get; private set; } = null!;
    public TrayPlane Tray { get; private set; } = null!;
    public SceneObject Container { get; private set; } = null!;
    public MemoryLog Log => (MemoryLog)Host.Log;

    /// <summary>Builds the scene and runs the two frames after which the saved level is loaded.</summary>
    public static LevelPlayFixture Started(int templates = 3, int neededPoints = 3, int cubes = 6, string? save = null,
        Action<SceneObject>? addToTemplate = null, MemoryPreferenceStore? store = null)
    {
        var f = Build(templates, neededPoints, cubes, save, addToTemplate, store);
        f.Host.Frames(2);
        return f;
    }

    /// <param name="store">The store to play on, for a start after an earlier run; a new one when null.</param>
    public static LevelPlayFixture Build(int templates, int neededPoints, int cubes, string? save, Action<SceneObject>? addToTemplate,
        MemoryPreferenceStore? store = null)
    {
        var f = new LevelPlayFixture { Store = store ?? new MemoryPreferenceStore() };
        var scene = f.Host.Scene;
        if (save != null) f.Store.SetString("save", save);
        scene.SetService<IPreferenceStore>(f.Store);
        scene.SetService<IHaptics>(f.Haptics);
        scene.SetService<IAdService>(f.Ads);
        f.Saves = scene.CreateObject("Saves").AddComponent<SaveManager>();
        var game = scene.CreateObject("Game");
        f.Ui = game.AddComponent<UIManager>();
        game.AddComponent<AdManager>();
        game.AddComponent<RepeatPremadeLevelSource>();
        f.Container = scene.CreateObject("Level Container");
        f.Levels = game.AddComponent<LevelManager>();
        f.Levels.levelContainer = f.Container;
        f.Levels.levels = Enumerable.Range(1, templates)
            .Select(n => Template($"premade{n}", neededPoints, cubes, addToTemplate)).ToArray();
        f.Tray = scene.CreateObject("Tray Plane").AddComponent<TrayPlane>();
        return f;
    }

    /// <summary>A level template of a row of linked one-point cubes.</summary>
    public static Level Template(string id, int neededPoints, int cubes, Action<SceneObject>? addToTemplate = null)
    {
        var root = new SceneObject(id);
        var level = root.AddComponent<Level>();
        level.levelId = id;
        level.neededPoints = neededPoints;
        StandardBlock? previous = null;
        for (int i = 0; i < cubes; i++)
        {
            var cube = new SceneObject("Cube " + i);
            cube.SetParent(root, false);
            var block = cube.AddComponent<StandardBlock>();
            if (previous != null)
            {
                block.neighbours.Add(previous);
                previous.neighbours.Add(block);
            }
            previous = block;
        }
        addToTemplate?.Invoke(root);
        return level;
    }

    public SceneObject LoadedLevel => Container.GetChild(0);

    public StandardBlock Cube(int i) => LoadedLevel.Find("Cube " + i)!.GetComponent<StandardBlock>()!;

    /// <summary>What the tray plane does when a body lands on it.</summary>
    public void Land(SceneObject obj) => Tray.HandleTouch(obj);
    public void Land(Component c) => Tray.HandleTouch(c.SceneObject);

    public static string SaveAt(int level, int score = 0, int gems = 0) =>
        $"{{\"currentLevel\":{level},\"gemCount\":{gems},\"score\":{score},\"highScore\":{score},\"totalScore\":{score},\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[]}}";
}

/// <summary>An ad service that is always ready and counts what it was asked to show.</summary>
internal sealed class RecordingAds : IAdService
{
    public int Interstitials { get; private set; }
    public bool IsInitialized { get; private set; }
    public void Initialize(string gameId, bool testMode) => IsInitialized = true;
    public void AddListener(IAdListener listener) { }
    public void RemoveListener(IAdListener listener) { }
    public bool IsReady(string placementId) => IsInitialized;
    public void Show() => Interstitials++;
    public void Show(string placementId) { }
}

/// <summary>Delivered, it loses the level, as a bad block does.</summary>
internal sealed class LosingBlock : Component, IBlockType
{
    public void Grab() { }
    public void Drop() => LevelManager.Instance?.TriggerGameOver();
}

/// <summary>Subscribes to the level events on its first frame, as the score display and the item strip do.</summary>
internal sealed class LevelEventRecorder : Component
{
    public int started;
    public List<Collectible> collected = new();

    protected internal override void OnFirstFrame()
    {
        var levels = LevelManager.Instance!;
        levels.LevelStarted += () => started++;
        levels.CollectibleCollected += c => collected.Add(c);
    }
}
