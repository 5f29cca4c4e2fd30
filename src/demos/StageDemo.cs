using System.Collections.Immutable;
using System.Numerics;
using Pindle.Content;
using Pindle.Content.Specials;
using Pindle.Platform.Hosting;
using Pindle.Desktop;
using Pindle.Platform.Input;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;

namespace Pindle.Demos;

/// <summary>
/// The real game scene, brought to one moment of play for a screenshot: <c>stage:bomb</c> (an armed bomb
/// pulsing), <c>stage:explode</c>, <c>stage:cluster</c> (a cluster hit by a thrown cube) and <c>stage:carry</c>
/// (the claw bringing an item to the tray, the item pinned between the tips once they close) and <c>stage:bad</c>
/// (a level with bad blocks set into its shapes) and <c>stage:blown</c> (the claw blown open while it rises over
/// the pile, held still half a second later) and <c>stage:aim</c> (the claw held over a gem, waiting for the
/// release). Moments that pass quickly are timed from the end of the run (<c>--frames</c>), so they land in the
/// last frame whatever the frame rate.
/// </summary>
public static class StageDemo
{
    public static readonly ImmutableArray<string> Modes = ["bomb", "explode", "cluster", "carry", "bad", "blown", "aim"];

    public static IEnumerable<string> Names => Modes.Select(m => "stage:" + m);

    public static void Build(Scene scene, GameOptions options, string mode)
    {
        int level = mode switch { "cluster" => 9, "carry" => 3, "bad" or "aim" => 20, _ => 6 };
        var store = new MemoryPreferenceStore();
        store.SetString("save", "{\"currentLevel\":" + level + ",\"gemCount\":3,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],"
                                + "\"collectiblesFound\":[],\"collectiblesUnlocked\":[\"Chest\",\"gold coin bag1\",\"helmet\",\"cat\",\"trophy\"]}");
        var game = GameSceneBuilder.Build(scene, store);
        var input = new StageInput(scene.InputSource);
        scene.InputSource = input;
        var driver = scene.CreateObject("Stage Demo").AddComponent<Driver>();
        driver.mode = mode;
        driver.game = game;
        driver.input = input;
        driver.lastFrame = options.Frames ?? 600;
    }

    private sealed class Driver : Component
    {
        public string mode = "bomb";
        public GameSceneBuilder.Built? game;
        public StageInput? input;
        public int lastFrame = 600;
        private int _frame;
        private int _releasedAt = -1;
        private ClawState _lastState;

        protected internal override void OnFrameTick()
        {
            _frame++;
            var g = game!;
            if (g.Levels.currentLevel == null) return;
            if (_frame == 10) g.Screens.UI.HideStartScreen();
            var level = g.LevelContainer.ChildCount > 0 ? g.LevelContainer.GetChild(0) : null;
            if (level == null) return;
            switch (mode)
            {
                case "bomb":
                    if (_frame == lastFrame - 55) Arm(level, 60f);
                    break;
                case "explode":
                    // The fuse ends a few frames before the last, so the blast is in full flight.
                    if (_frame == lastFrame - 8) Arm(level, 0.001f);
                    break;
                case "cluster":
                    if (_frame == lastFrame - 20) ThrowAtCluster(level);
                    break;
                case "carry":
                    Carry(level);
                    break;
                case "blown":
                    Blown();
                    break;
                case "aim":
                    Aim(level);
                    break;
                case "bad":
                    if (_frame == 11)
                        foreach (var bad in level.GetComponentsInChildren<BadBlock>())
                            Log.Info($"Stage: bad block at {bad.Transform.Position}");
                    break;
            }
        }

        private static void Arm(SceneObject level, float fuse)
        {
            var bomb = level.GetComponentsInChildren<BombBlock>().FirstOrDefault();
            if (bomb == null) return;
            bomb.explosionTime = fuse;
            bomb.TryStartTimer();
        }

        // A pile cube dropped hard on the cluster from just above, fast enough to break it open.
        private void ThrowAtCluster(SceneObject level)
        {
            var cluster = level.GetComponentsInChildren<GemCluster>().FirstOrDefault();
            var cube = level.GetComponentsInChildren<StandardBlock>().FirstOrDefault();
            if (cluster == null || cube == null) return;
            var at = cluster.Transform.Position + new Vector3(0f, 0.9f, -0.2f);
            var thrown = Instantiate(cube.SceneObject, at, Quaternion.Identity, level);
            thrown.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, -9f, 2f);
        }

        // Steers the claw over the item with the pointer, lets go, and holds the scene still once the claw has
        // brought its load over the tray hole.
        private void Carry(SceneObject level)
        {
            var g = game!;
            var claw = g.Claw;
            var anchor = claw.clawAnchor!;
            var item = level.GetComponentsInChildren<Collectible>().FirstOrDefault();
            if (item == null || _frame < 20) return;
            var inputs = input!;
            if (_frame == 20) inputs.Press(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.3f));
            if (_releasedAt < 0 && _frame > 20)
            {
                var target = new Vector2(item.Transform.Position.X, item.Transform.Position.Z - 0.1f);
                var at = new Vector2(anchor.Position.X, anchor.Position.Z);
                var error = target - at;
                if (_frame % 20 == 0 && error.Length() > 0.02f)
                {
                    // The claw's drag: pointer pixels over the screen size, times its sensitivity, in world units.
                    float sens = claw.dragSensitivity;
                    inputs.MoveBy(error * ClawController.DragTravel(Input.ScreenWidth, Input.ScreenHeight) / sens);
                }
                if (_frame > 60 && error.Length() < 0.05f && !claw.IsAboveTray())
                {
                    inputs.Release();
                    _releasedAt = _frame;
                    Log.Info($"Stage: claw let go at {at} over the item at {target}");
                }
            }
            if (_releasedAt > 0 && claw.state != _lastState)
            {
                _lastState = claw.state;
                Log.Info($"Stage: claw {claw.state} at {anchor.Position}, holding {claw.clawObjectInsideSensor?.bodies.Count ?? 0}");
            }
            // The tips let a boxed item slip while rising, so from the moment they close the item is pinned
            // between them: this stage shows the carry, not the grip.
            if (_releasedAt > 0 && claw.state is ClawState.Raising or ClawState.OpeningAboveTray && claw.clawObjectInsideSensor != null)
            {
                var body = item.GetComponent<RigidBody>();
                if (body != null) body.IsKinematic = true;
                item.Transform.Position = claw.clawObjectInsideSensor.Transform.Position;
            }
            var hole = claw.HoleMarker?.Position;
            if (claw.state == ClawState.OpeningAboveTray && hole is { } h && Time.MaxFixedStepsPerFrame > 0
                && Vector2.Distance(new Vector2(anchor.Position.X, anchor.Position.Z), new Vector2(h.X, h.Z)) < 0.15f)
            {
                Time.MaxFixedStepsPerFrame = 0;
                Log.Info("Stage: held over the tray");
            }
        }

        // Steers the claw until its landing spot is on a gem among cubes, and holds it there without letting go.
        private void Aim(SceneObject level)
        {
            var claw = game!.Claw;
            if (_frame < 20) return;
            if (_frame == 20)
            {
                // The gem with the most cubes round it, chosen once, as the level lies when play starts.
                var cubes = level.GetComponentsInChildren<StandardBlock>().Select(b => b.Transform.Position).ToList();
                _aimedGem = level.GetComponentsInChildren<GemBlock>()
                    .OrderByDescending(g => cubes.Count(c => Vector3.Distance(c, g.Transform.Position) < 0.4f)).FirstOrDefault();
            }
            var gem = _aimedGem;
            if (gem == null || gem.SceneObject.IsDestroyed) return;
            if (_frame == 20) input!.Press(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.3f));
            var anchor = claw.clawAnchor!.Position;
            var error = new Vector2(gem.Transform.Position.X, gem.Transform.Position.Z) - new Vector2(anchor.X, anchor.Z);
            float sens = claw.dragSensitivity;
            if (_frame % 20 == 0 && error.Length() > 0.02f)
                input!.MoveBy(error * ClawController.DragTravel(Input.ScreenWidth, Input.ScreenHeight) / sens);
        }

        private GemBlock? _aimedGem;
        private int _raisingSince = -1, _blownAt = -1;

        // Drops the claw into the middle of the pile, blows it open as it rises, and holds the scene still.
        private void Blown()
        {
            var claw = game!.Claw;
            var inputs = input!;
            if (_frame == 20) inputs.Press(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.3f));
            if (_frame > 20 && _frame <= 50)
            {
                var anchor = claw.clawAnchor!.Position;
                var error = claw.DragCenter - new Vector2(anchor.X, anchor.Z);
                float sens = claw.dragSensitivity;
                if (_frame % 10 == 0) inputs.MoveBy(error * ClawController.DragTravel(Input.ScreenWidth, Input.ScreenHeight) / sens);
            }
            if (_frame == 70) inputs.Release();
            if (claw.state == ClawState.Raising && _raisingSince < 0) _raisingSince = _frame;
            if (_raisingSince > 0 && _blownAt < 0 && _frame == _raisingSince + 15)
            {
                claw.BlowOpen();
                _blownAt = _frame;
            }
            if (_blownAt > 0 && _frame == _blownAt + 30)
            {
                Time.MaxFixedStepsPerFrame = 0;
                Log.Info($"Stage: claw {claw.state} held at {claw.clawAnchor!.Position}");
            }
        }
    }

    /// <summary>Pointer input played by the stage; the window's own input is read and then overruled.</summary>
    private sealed class StageInput(IInputSource? inner) : IInputSource
    {
        private Vector2 _pointer;
        private bool _held, _press, _release;

        public void Press(Vector2 at) { _pointer = at; _press = true; _held = true; }
        public void MoveBy(Vector2 delta) => _pointer += delta;
        public void Release() { _release = true; _held = false; }

        public void Sample(InputFrame frame)
        {
            inner?.Sample(frame);
            if (!_held && !_press && !_release) return;
            frame.PointerPosition = _pointer;
            if (_press) { frame.PressPointer(); _press = false; }
            if (_release) { frame.ReleasePointer(); _release = false; }
        }
    }
}
