/*
 * Checks which sound each game event plays, and how often. Started builds a level, swaps in a
 * recording sound player and adds a GameSounds object, which watches the game and plays through
 * that player. Tests then cause events by landing cubes, changing saves or setting claw states,
 * and run at least one frame before counting, because the watcher reacts as frames pass.
 */
using Pindle.Platform.Audio;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

public class SoundEventTests
{
    /// <summary>
    /// addToTemplate puts extra objects into the level before it is loaded, so tests can find them
    /// in LoadedLevel and add a block component there.
    /// </summary>
    private static (LevelPlayFixture F, RecordingSoundPlayer Sound) Started(int neededPoints = 10, int cubes = 12, Action<SceneObject>? addToTemplate = null)
    {
        var f = LevelPlayFixture.Build(3, neededPoints, cubes, null, addToTemplate);
        var sound = new RecordingSoundPlayer();
        f.Host.Scene.SetService<ISoundPlayer>(sound);
        f.Host.Scene.CreateObject("Sounds").AddComponent<GameSounds>();
        // These frames let the watcher start and take in the current state before a test changes
        // anything.
        f.Host.Frames(2);
        return (f, sound);
    }

    /// <summary>
    /// Keeps the order of play, so index 0 is the first delivery.
    /// </summary>
    private static float[] Pitches(RecordingSoundPlayer s, string name) =>
        s.Played.Where(p => p.Name == name).Select(p => p.Pitch).ToArray();

    [Fact]
    public void QuickDeliveriesClimbInPitchAndAPauseStartsTheComboAgain()
    {
        var (f, sound) = Started();
        for (int i = 0; i < 3; i++)
        {
            f.Land(f.Cube(i));
            f.Host.Frames(20); // a third of a second apart
        }
        f.Host.Frames(90); // longer than the combo window
        // The fourth delivery comes 110 frames after the third, 20 from the loop and 90 here, so
        // its pitch is back at 1.
        f.Land(f.Cube(3));
        f.Host.Frame();

        var pitches = Pitches(sound, SoundNames.Score);
        Assert.Equal(4, pitches.Length);
        Assert.Equal(1f, pitches[0]);
        Assert.True(pitches[1] > pitches[0] && pitches[2] > pitches[1], string.Join(", ", pitches));
        Assert.Equal(1f, pitches[3]);
    }

    [Fact]
    public void WinningPlaysTheWinAndNoLoss()
    {
        var (f, sound) = Started(neededPoints: 2);
        // Three cubes land although two points are enough; the extra one must not play the win
        // again.
        for (int i = 0; i < 3; i++) f.Land(f.Cube(i));
        f.Host.Frames(60);
        Assert.Equal(1, sound.Count(SoundNames.LevelWon));
        Assert.Equal(0, sound.Count(SoundNames.LevelLost) + sound.Count(SoundNames.BadBlock));
    }

    [Fact]
    public void ABadBlockBuzzesAtOnceAndTheLossFollows()
    {
        var (f, sound) = Started(addToTemplate: root => new SceneObject("Bad").SetParent(root, false));
        var bad = f.LoadedLevel.Find("Bad")!;
        bad.AddComponent<BadBlock>();
        f.Land(bad);
        // One frame is enough for the buzz but not for the loss, which must show up within the
        // next 30.
        f.Host.Frame();
        Assert.Equal(1, sound.Count(SoundNames.BadBlock));
        Assert.Equal(0, sound.Count(SoundNames.LevelLost));
        f.Host.Frames(30);
        Assert.Equal(1, sound.Count(SoundNames.LevelLost));
        Assert.Equal(0, sound.Count(SoundNames.LevelWon));
    }

    [Fact]
    public void GemsItemsAndPurchasesHaveTheirOwnSounds()
    {
        var (f, sound) = Started(addToTemplate: root => new SceneObject("Gem").SetParent(root, false));
        var gem = f.LoadedLevel.Find("Gem")!;
        gem.AddComponent<GemBlock>();
        f.Land(gem);
        f.Host.Frame();
        Assert.Equal(1, sound.Count(SoundNames.Gem));
        // A gem has its own sound in place of the score sound, not on top of it.
        Assert.Equal(0, sound.Count(SoundNames.Score));

        var item = f.Host.Scene.CreateObject("Cat").AddComponent<Collectible>();
        item.collectibleId = "cat";
        // Calls the level's handler directly, so no item has to be dropped into the tray.
        f.Levels.HandleCollectibleCollected(item);
        f.Host.Frame();
        Assert.Equal(1, sound.Count(SoundNames.ItemFound));
        Assert.Equal(0, sound.Count(SoundNames.Purchase)); // finding unlocks too, but it was not bought

        // An id that enters the unlocked set without an item having been collected counts as a
        // purchase.
        f.Saves.collectiblesUnlocked.Add("dog");
        f.Host.Frame();
        Assert.Equal(1, sound.Count(SoundNames.Purchase));
    }

    [Fact]
    public void ABombTicksWhileItsFuseBurnsAndBlastsOnlyWhenItGoesOff()
    {
        var (f, sound) = Started(addToTemplate: root =>
        {
            new SceneObject("Bomb A").SetParent(root, false);
            new SceneObject("Bomb B").SetParent(root, false);
        });
        var burning = f.LoadedLevel.Find("Bomb A")!.AddComponent<BombBlock>();
        var delivered = f.LoadedLevel.Find("Bomb B")!.AddComponent<BombBlock>();
        // Bombs that have not been lit must stay silent, however long they wait.
        f.Host.Frames(40);
        Assert.Equal(0, sound.Count(SoundNames.FuseTick));

        burning.TryStartTimer();
        delivered.TryStartTimer();
        f.Host.Frames(30);
        Assert.True(sound.Count(SoundNames.FuseTick) >= 2);
        // Bomb B is delivered while its fuse burns, which must end it without a blast.
        f.Land(delivered);
        f.Host.Frames(2);
        Assert.Equal(0, sound.Count(SoundNames.Blast));

        // Four seconds at 60 frames a second outlast the fuse of bomb A. The single blast is its
        // own; a second would mean the delivered bomb went off too.
        f.Host.Frames(60 * 4);
        Assert.Equal(1, sound.Count(SoundNames.Blast));
        // The count is taken after the blast and must not grow over another second, so ticking
        // ends with the fuse.
        int ticks = sound.Count(SoundNames.FuseTick);
        f.Host.Frames(60);
        Assert.Equal(ticks, sound.Count(SoundNames.FuseTick));
    }

    [Fact]
    public void TheClawClosingClunksOncePerGrab()
    {
        var (f, sound) = Started();
        var claw = f.Host.Scene.CreateObject("Claw").AddComponent<ClawController>();
        var sounds = f.Host.Scene.FindObjectOfType<GameSounds>()!;
        // The watcher found no claw on its first frame; a fresh one picks this one up.
        f.Host.Scene.Destroy(sounds.SceneObject);
        f.Host.Scene.CreateObject("Sounds").AddComponent<GameSounds>();
        f.Host.Frame();
        // Only entering Closing counts. The two Closing frames in a row are one grab and the last
        // one, after BeforeLower, is another, which makes 2.
        foreach (var state in new[] { ClawState.Lowering, ClawState.Closing, ClawState.Closing, ClawState.Raising, ClawState.BeforeLower, ClawState.Closing })
        {
            claw.state = state;
            f.Host.Frame();
        }
        Assert.Equal(2, sound.Count(SoundNames.Grab));
    }

    [Fact]
    public void MutedNothingIsHeard()
    {
        var (f, sound) = Started();
        // The mute is set on the player while the watcher keeps running, so the landing is still
        // noticed but nothing is recorded.
        sound.Muted = true;
        f.Land(f.Cube(0));
        f.Host.Frames(5);
        Assert.Empty(sound.Played);
    }
}
