using System.Numerics;
using Pindle.Content.Levels;
using Pindle.Content.Generation;
using Pindle.Content.Specials;
using Pindle.Content.UI;
using Pindle.Platform.Audio;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Random;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Managers;
using Tarnwick.Pindle.UI;

namespace Pindle.Content;

/// <summary>
/// Assembles the game's scene: services, camera and light, floor and backdrop, tray and claw, the level
/// container and the managers, and the interface. The order follows start-up: managers exist before their
/// first frame, so every reference the game looks up on its first frame is there.
/// </summary>
public static class GameSceneBuilder
{
    public sealed record Built(
        LevelManager Levels,
        SaveManager Saves,
        ClawController Claw,
        Camera Camera,
        SceneObject LevelContainer,
        TrayBuilder.Trays Trays,
        GeneratorSetup.Built Generation,
        ScreensBuilder.Screens Screens,
        NoticeBanner Notices);

    /// <summary>
    /// Builds the game with a preference store in the data directory (null: the default one). When the host could
    /// not lock the folder (a <see cref="DataDirectoryLock"/> service it does not hold), the store is a copy in memory.
    /// </summary>
    public static Built BuildOnDataDir(Scene scene, string? dataDirOption, bool adsUnavailable = false, bool showFps = false)
    {
        var dataDir = DataDirectory.Resolve(dataDirOption);
        var notices = scene.GetService<PlayerNotices>();
        if (notices == null) scene.SetService(notices = new PlayerNotices());
        var prefs = PreferenceStoreFactory.Open(dataDir, scene.Log, notices, scene.GetService<DataDirectoryLock>());
        return Build(scene, prefs, adsUnavailable: adsUnavailable, showFps: showFps);
    }

    /// <summary>Builds the game over a given store (tests and tools pass an in-memory one).</summary>
    public static Built Build(Scene scene, IPreferenceStore prefs, bool adsUnavailable = false, bool showFps = false)
    {
        InstallServices(scene, prefs, adsUnavailable);
        var materials = new LevelMaterials();
        PremadeLevels.Register(scene.Resources, materials);
        SpecialTemplates.Register(scene.Resources);

        var camera = BuildCameraAndLight(scene);
        var (floor, backdrop) = BuildStage(scene);
        BuildGlass(scene);

        var rig = ClawRigBuilder.Build(scene, TrayBuilder.StartPosition);
        var trays = TrayBuilder.Build(scene, rig.Controller);
        LandingCueBuilder.Build(scene, rig.Controller);
        // Premade levels never apply a tray: they are framed by the large setting.
        camera.Transform.LocalPosition = trays.Large.CameraPos;
        camera.Transform.LocalEulerAngles = trays.Large.CameraAngles;

        var container = scene.CreateObject("Level Container");

        var managers = scene.CreateObject("Managers");
        var generation = GeneratorSetup.Build(scene, materials, container, managers);
        var saves = managers.AddComponent<SaveManager>();
        managers.AddComponent<AdManager>();
        scene.CreateObject("Video Overlay").AddComponent<Tarnwick.Pindle.UI.PlaceholderVideoOverlay>();
        var ui = managers.AddComponent<UIManager>();
        // The claw reads the pause from it: no drag or drop reaches the claw under a screen that pauses play.
        rig.Controller.UI = ui;
        var levels = managers.AddComponent<LevelManager>();
        levels.clawController = rig.Controller;
        levels.levelContainer = container;
        levels.trays = managers.AddComponent<LevelTrays>();
        levels.trays.smallTray = trays.Small;
        levels.trays.mediumTray = trays.Medium;
        levels.trays.largeTray = trays.Large;
        levels.trays.mainCamera = camera;
        levels.gameFloors = new[] { floor }.Concat(trays.GroundRenderers).ToArray();
        levels.backgrounds = new[] { backdrop };
        levels.levels = PremadeLevels.LoadTemplates(scene.Resources);
        levels.UI = ui;
        levels.Saves = saves;
        levels.LevelGenerator = generation.Generator;
        var framing = managers.AddComponent<LevelCamera>();
        framing.mainCamera = camera;
        framing.levels = levels;
        framing.claw = rig.Controller;
        framing.tray = trays.Tray;
        framing.trayBox = TrayBuilder.WallsBox;
        framing.clawBelowAnchor = ClawRigBuilder.TipLength;
        // The cap over the hub may pass under the top band: the claw's body stays in the picture.
        framing.clawAboveAnchor = ClawRigBuilder.HubHeight;
        framing.freeView = BetweenHudBands;
        framing.landscapeBands = LandscapeArrangement.Bands;

        var screens = ScreensBuilder.Build(scene, ui, new ScreensBuilder.TrayLinks(
            Tray: trays.Tray, TrayLocation: trays.HoleMarker, TrayGradient: trays.Ground, TrayCollider: trays.Walls, Claw: rig.Controller));
        ui.Collectibles = generation.Catalogue;
        // The level's items sit along the bottom edge, where the pile never reaches in any tray framing.
        var slot = screens.LevelItemsSlot;
        slot.AnchorMin = slot.AnchorMax = new Vector2(0.5f, 0f);
        slot.AnchoredPosition = PortraitLayout.ItemStrip;
        slot.Transform.LocalScale = new Vector3(PortraitLayout.ItemStripScale);
        screens.Goal.strip = LevelStripBuilder.Build(scene, slot.SceneObject, new Vector2(0f, -slot.SizeDelta.Y / 2f));
        LandscapeArrangement.Add(screens);
        // The collection screen draws over the other screens, and the popup over it.
        var collection = CollectionScreenBuilder.Build(scene, screens.Canvas.SceneObject, ui.HandleCollectionsCloseClick,
            managers, generation.Catalogue, saves, levels);
        ui.Collection = collection.Manager;
        ui.ItemFound = ItemFoundPopupBuilder.Build(scene, screens.Canvas.SceneObject, managers);
        managers.AddComponent<GameSettings>();
        managers.AddComponent<GameSounds>();
        FpsReadoutBuilder.Build(scene, showFps);
        var notices = NoticeBannerBuilder.Build(scene);

        return new Built(levels, saves, rig.Controller, camera, container, trays, generation, screens, notices);
    }

    private static void InstallServices(Scene scene, IPreferenceStore prefs, bool adsUnavailable)
    {
        scene.SetService(prefs);
        // Whatever falls back while the game starts says so on the banner.
        if (scene.GetService<PlayerNotices>() == null) scene.SetService(new PlayerNotices());
        if (prefs is SqlitePreferenceStore file) scene.AddSystem(new PendingWriteRetry(file));
        scene.SetService<IHaptics>(new RecordingHaptics(scene.Log));
        // A host with a sound card installs its player first; everywhere else the game runs silent.
        if (scene.GetService<ISoundPlayer>() == null) scene.SetService<ISoundPlayer>(new RecordingSoundPlayer());
        scene.SetService(new GameRandom());
        StandInAdService.Install(scene, adsUnavailable);
        ConfigurePhysics(PhysicsWorld.Of(scene));
    }

    /// <summary>
    /// Gravity for a table-top machine: the cubes are toys, and toys fall quickly for their size. Under the
    /// engine's 9.81 a cube the tips squeeze out of a clump, or one that spills as the claw rises, sails across the
    /// floor; falling this fast it drops back beside the pile.
    /// </summary>
    public const float Gravity = 16f;

    /// <summary>The settings the game's scene hands to the physics.</summary>
    public static void ConfigurePhysics(PhysicsWorld world) => world.Gravity = new Vector3(0f, -Gravity, 0f);

    /// <summary>The view before the first level is framed: a long lens from far away.</summary>
    public const float CameraFieldOfView = 10f;

    /// <summary>
    /// Where the pile, the tray and the claw may be drawn at 540 × 960: below the HUD's second row (the gems' pill,
    /// its lower edge 134 px from the top) and above the goal line over the item strip (its glyphs' tops 99 px from
    /// the bottom).
    /// </summary>
    public static readonly FreeView BetweenHudBands = new(0.01f, 0.99f, 102f / 960f, 1f - 138f / 960f);

    private static Camera BuildCameraAndLight(Scene scene)
    {
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.NearClip = 0.1f;
        camera.FarClip = 200f;
        camera.ClearColor = Color.FromHex("#A8D4F0");
        // Item renders live on their own layer, drawn only by their own cameras.
        camera.CullingMask = Layers.AllMask & ~Layers.MaskOf(GameLayers.UIIcons);

        var sun = scene.CreateObject("Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = Color.FromHex("#FFF4E0");
        light.Intensity = 1.0f;
        sun.Transform.EulerAngles = new Vector3(55f, 30f, 0f);
        RenderSettings.Of(scene).AmbientColor = new Color(0.45f, 0.47f, 0.52f);
        return camera;
    }

    private static (MeshRenderer Floor, MeshRenderer Backdrop) BuildStage(Scene scene)
    {
        var floorObj = scene.CreateObject("Game Floor");
        floorObj.Layer = GameLayers.GameFloor;
        // The ground stops at the tray's back wall; the tray brings the ground around itself, open under it,
        // so that over the tray the claw finds no ground and waits low.
        const float rear = 9f;
        float front = TrayBuilder.GroundFrontEdge;
        // Wide enough for the widest window's view.
        var size = new Vector3(28f, 0.5f, rear - front);
        floorObj.Transform.Position = new Vector3(0f, -0.25f, (rear + front) / 2f);
        var floor = floorObj.AddComponent<MeshRenderer>();
        floor.Mesh = MeshBuilder.Box(size);
        floor.SharedMaterial = new Material(Shader.Find(Shader.StandardName)) { Color = Color.FromHex("#D9C7A0") };
        floorObj.AddComponent<BoxCollider>().Size = size;

        var backObj = scene.CreateObject("Background");
        backObj.Transform.Position = new Vector3(0f, 4f, 9f);
        var back = backObj.AddComponent<MeshRenderer>();
        back.Mesh = MeshBuilder.Box(new Vector3(40f, 20f, 0.2f));
        back.SharedMaterial = new Material(Shader.Find(Shader.StandardName)) { Color = Color.FromHex("#A8D4F0") };
        return (floor, back);
    }

    /// <summary>Inner faces of the machine's glass: sides, back, and front in line with the tray's front guard.</summary>
    public const float GlassSideX = 2.45f, GlassBackZ = 2.9f, GlassFrontZ = -3.1f;
    private const float GlassThickness = 0.1f, GlassHeight = 8f;

    /// <summary>
    /// Unseen walls round the play field, as a claw machine has glass: a blast or a push can no longer throw an item
    /// beyond the claw's reach, or out of the picture, where the level could never be finished. They stand on the
    /// default layer, which neither the claw's rays nor its sensors look at.
    /// </summary>
    private static void BuildGlass(Scene scene)
    {
        var glass = scene.CreateObject("Glass");
        float t = GlassThickness, h = GlassHeight;
        float depth = GlassBackZ - GlassFrontZ + 2f * t, midZ = (GlassBackZ + GlassFrontZ) / 2f;
        AddPane(scene, glass, "Glass Left", new Vector3(-GlassSideX - t / 2f, h / 2f, midZ), new Vector3(t, h, depth));
        AddPane(scene, glass, "Glass Right", new Vector3(GlassSideX + t / 2f, h / 2f, midZ), new Vector3(t, h, depth));
        AddPane(scene, glass, "Glass Back", new Vector3(0f, h / 2f, GlassBackZ + t / 2f), new Vector3(2f * GlassSideX, h, t));
        AddPane(scene, glass, "Glass Front", new Vector3(0f, h / 2f, GlassFrontZ - t / 2f), new Vector3(2f * GlassSideX, h, t));
    }

    private static void AddPane(Scene scene, SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var pane = scene.CreateObject(name, parent);
        pane.Transform.Position = centre;
        pane.AddComponent<BoxCollider>().Size = size;
    }
}
