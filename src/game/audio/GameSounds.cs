using System.Collections.Immutable;
using Pindle.Platform.Audio;
using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;

namespace Tarnwick.Pindle;

/// <summary>
/// Gives the game its sounds by watching it, so the blocks and managers need not know about audio:
/// the claw closing, points and gems rising, items collected, bombs burning and going off, levels ending,
/// and presses on the interface. Deliveries close together climb a scale.
/// </summary>
public sealed class GameSounds : Component
{
    /// <summary>A delivery within this many seconds of the last one continues the combo.</summary>
    public const float ComboWindow = 1.0f;
    // Major scale steps in semitones: a combo climbs a tune rather than a siren.
    private static readonly ImmutableArray<int> ComboSteps = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19];
    private const float BombScanInterval = 0.5f;
    private const float LostAfterBad = 0.35f;

    private LevelManager? _levels;
    private ClawController? _claw;
    private SaveManager? _saves;
    private int _lastUnlocked = -1;
    private int _lastFound = -1;
    private int _lastPoints;
    private int _lastGems;
    private ClawState _lastClawState;
    private bool _wasWaiting;
    private int _combo = -1;
    private float _lastScoreTime = float.NegativeInfinity;
    private float _lostAt = -1f;
    private readonly List<BombBlock> _bombs = new();
    private float _bombScanIn;
    private float _tickIn;

    public int Combo => Math.Max(0, _combo);

    public static float ComboPitch(int combo) =>
        MathF.Pow(2f, ComboSteps[Math.Clamp(combo, 0, ComboSteps.Length - 1)] / 12f);

    private ISoundPlayer? Player => Scene.GetService<ISoundPlayer>();

    protected override void OnFirstFrame()
    {
        _levels = LevelManager.Instance;
        _claw = ClawController.Instance;
        _saves = SaveManager.Instance;
        if (_levels != null)
        {
            _levels.LevelStarted += OnLevelStarted;
            _levels.CollectibleCollected += OnCollectibleCollected;
        }
        if (_claw != null) _lastClawState = _claw.state;
    }

    protected override void OnDestroyed()
    {
        if (_levels == null) return;
        _levels.LevelStarted -= OnLevelStarted;
        _levels.CollectibleCollected -= OnCollectibleCollected;
    }

    private void OnLevelStarted()
    {
        _lastPoints = _levels?.levelPoints ?? 0;
        _lastGems = _levels?.gemsThisLevel ?? 0;
        _wasWaiting = false;
        _combo = -1;
        _bombs.Clear();
        _bombScanIn = 0f;
    }

    private void OnCollectibleCollected(Collectible item) => Player?.Play(SoundNames.ItemFound);

    protected override void OnFrameTick()
    {
        var player = Player;
        if (player == null) return;
        float now = Time.Time;

        if (Input.PointerWentDown && Input.PressBelongsToInterface) player.Play(SoundNames.Button);

        if (_claw.IsAlive())
        {
            var state = _claw!.state;
            if (state == ClawState.Closing && _lastClawState != ClawState.Closing) player.Play(SoundNames.Grab);
            _lastClawState = state;
        }

        if (_levels.IsAlive()) WatchLevel(_levels!, player, now);
        if (_saves.IsAlive()) WatchPurchases(_saves!, player);
        WatchBombs(player);

        if (_lostAt >= 0f && now >= _lostAt)
        {
            _lostAt = -1f;
            player.Play(SoundNames.LevelLost);
        }
    }

    private void WatchLevel(LevelManager levels, ISoundPlayer player, float now)
    {
        if (levels.levelPoints > _lastPoints)
        {
            _combo = now - _lastScoreTime <= ComboWindow ? _combo + 1 : 0;
            _lastScoreTime = now;
            player.Play(SoundNames.Score, ComboPitch(_combo));
        }
        _lastPoints = levels.levelPoints;

        // Doubling the haul on the result screen is a reward of its own, not a delivered gem.
        if (levels.gemsThisLevel > _lastGems && !levels.IsWaitingForContinue) player.Play(SoundNames.Gem);
        _lastGems = levels.gemsThisLevel;

        bool waiting = levels.IsWaitingForContinue;
        if (waiting && !_wasWaiting)
        {
            var level = levels.currentLevel;
            bool won = level != null && levels.levelPoints >= level.neededPoints && levels.collectiblesRemaining.Count == 0;
            if (won) player.Play(SoundNames.LevelWon);
            else
            {
                // Only a bad block loses a level: its buzz first, then the lament.
                player.Play(SoundNames.BadBlock);
                _lostAt = now + LostAfterBad;
            }
        }
        _wasWaiting = waiting;
    }

    // An item that becomes unlocked without being found was bought; a found item unlocks itself and has its own sound.
    private void WatchPurchases(SaveManager saves, ISoundPlayer player)
    {
        int unlocked = saves.collectiblesUnlocked.Count, found = saves.collectiblesFound.Count;
        if (_lastUnlocked >= 0 && unlocked > _lastUnlocked && found == _lastFound) player.Play(SoundNames.Purchase);
        _lastUnlocked = unlocked;
        _lastFound = found;
    }

    private void WatchBombs(ISoundPlayer player)
    {
        _bombScanIn -= Time.DeltaTime;
        if (_bombScanIn <= 0f)
        {
            _bombScanIn = BombScanInterval;
            foreach (var b in Scene.FindObjectsOfType<BombBlock>())
                if (!_bombs.Contains(b)) _bombs.Add(b);
        }

        float shortestFuse = float.PositiveInfinity;
        for (int i = _bombs.Count - 1; i >= 0; i--)
        {
            var bomb = _bombs[i];
            if (!bomb.IsAlive() || bomb.SceneObject.IsDestroyPending)
            {
                // Gone with its fuse burnt out: it went off. Gone with time left: it was delivered.
                if (bomb._timerActive && bomb._timeLeft < 0f) player.Play(SoundNames.Blast);
                _bombs.RemoveAt(i);
                continue;
            }
            if (bomb._timerActive) shortestFuse = MathF.Min(shortestFuse, bomb._timeLeft);
        }

        if (float.IsPositiveInfinity(shortestFuse))
        {
            _tickIn = 0f;
            return;
        }
        _tickIn -= Time.DeltaTime;
        if (_tickIn <= 0f)
        {
            player.Play(SoundNames.FuseTick, 1f + MathF.Max(0f, 1f - shortestFuse / 3f) * 0.5f);
            // The ticks quicken as the shortest fuse runs out.
            _tickIn = Math.Clamp(shortestFuse / 8f, 0.08f, 0.3f);
        }
    }
}
