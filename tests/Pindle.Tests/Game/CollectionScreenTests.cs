/*
 * Runs the collection screen inside the whole game on a headless host, starting from a save string
 * and checking prices, purchases, cell states and icon renders. The fixture stores the save first,
 * builds the game from that store, swaps in other sets if a test wants them, and only then builds
 * the screen over the same catalogue and save manager. Tests call Show, let frames pass, and act
 * through pointer taps or direct calls on the manager. Cells come from one growing list shared by
 * the sets, while icons are kept per set, so a cell index and an icon index match only in some
 * showings.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Content.UI;
using Pindle.Platform.Hosting;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;
using Tarnwick.Pindle.UI;
using Xunit;

namespace Pindle.Tests.Game;

public class CollectionScreenTests
{
    /// <summary>The whole game with the collection screen built over its interface, first level loaded.</summary>
    private sealed class Fixture
    {
        public HeadlessHost Host { get; } = new();
        public MemoryPreferenceStore Store { get; } = new();
        public GameSceneBuilder.Built Game { get; }
        public CollectionScreenBuilder.CollectionScreen Screen { get; }
        public CollectionUIManager Ui => Screen.Manager;
        public SaveManager Saves => Game.Saves;
        public CollectibleManager Catalogue => Game.Generation.Catalogue;

        /// <summary>
        /// Null lists become empty ones and null sets keep the catalogue's own. Passing found ids
        /// does not also mark them unlocked, so a test that needs an item in both lists has to name
        /// it twice.
        /// </summary>
        public Fixture(string[]? found = null, string[]? unlocked = null, CollectibleSet[]? sets = null, int gems = 0)
        {
            // The save must be in the store before the game is built from it. Gems given here are
            // the banked ones; gems of the running level are set later on the level manager.
            Store.SetString("save", "{\"currentLevel\":1,\"gemCount\":" + gems + ",\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],"
                + "\"collectiblesFound\":[" + Quoted(found) + "],\"collectiblesUnlocked\":[" + Quoted(unlocked) + "]}");
            Game = GameSceneBuilder.Build(Host.Scene, Store);
            // Replaced before the screen is built, so the first showing already works from the
            // test's sets.
            if (sets != null) Catalogue.setsWithCollectibleName = sets;
            Screen = CollectionScreenBuilder.Build(Host.Scene, Game.Screens.Canvas.SceneObject, Game.Screens.UI.HandleCollectionsCloseClick,
                null, Catalogue, Game.Saves, Game.Levels);
            Host.Frames(3);
        }

        /// <summary>
        /// Turns { "crown", "key" } into "crown","key" and null into nothing, which leaves an empty
        /// JSON array. Ids are not escaped, so one holding a quote or a backslash would break the
        /// save string.
        /// </summary>
        private static string Quoted(string[]? ids) => string.Join(",", (ids ?? Array.Empty<string>()).Select(i => "\"" + i + "\""));

        /// <summary>
        /// Returns the shared template, not a copy: a cost written to it is what the catalogue
        /// sees, and cells hold this same object.
        /// </summary>
        public Collectible Template(string id) => Host.Scene.Resources.Load<Collectible>("Collectibles/" + id)!;
        /// <summary>
        /// Indexes the shared cell list, where a set's first showing may add cells after those of
        /// earlier sets. A cell index is therefore not always a slot in the current set.
        /// </summary>
        public CollectionGridItem Cell(int i) => Ui.GridItems[i];
        public RectTransform CellRect(int i) => Cell(i).GetComponent<RectTransform>()!;
        /// <summary>
        /// The second index counts the icons that were built, so an id without a template takes up
        /// no place.
        /// </summary>
        public Icon3D Icon(int set, int i) => Ui.IconsOfSet(set)[i];

        /// <summary>
        /// Press and release each get a frame of their own, so the UI sees both as separate events.
        /// The target has to be on screen and uncovered at its centre, since the tap goes through
        /// the pointer and not to the button.
        /// </summary>
        public void Tap(RectTransform rt)
        {
            var c = rt.Rect.Center;
            Host.Input.PressAt(c.X, c.Y);
            Host.Frame();
            Host.Input.ReleaseAt(c.X, c.Y);
            Host.Frame();
        }
    }

    /// <summary>
    /// The order is the slot order of the first set, and tests lean on it: Chest is slot 0 at 5
    /// gems, crown is slot 3 at 20, key is slot 7 at 60.
    /// </summary>
    private static readonly string[] Treasure = { "Chest", "gold coin bag1", "trophy", "crown", "ring", "goblet", "gold bar", "key" };

    /// <summary>
    /// Looks for the spin on the mesh object first and then up its parents. An icon with no spin at
    /// all throws here instead of counting as still.
    /// </summary>
    private static bool Spinning(Icon3D icon) => icon.mesh!.GetComponent<IconSpin>()?.Enabled ?? icon.mesh.GetComponentInParent<IconSpin>()!.Enabled;

    /// <summary>
    /// Covers the three cell states in one showing. Crown and key stand in both saved lists and
    /// must show as found, so found wins over unlocked; Chest is only unlocked, and the other five
    /// stay locked.
    /// </summary>
    [Fact]
    public void FirstShowingBuildsTheSetWithSlotPricesAndStates()
    {
        var f = new Fixture(found: new[] { "crown", "key" }, unlocked: new[] { "Chest", "crown", "key" });
        // At 99 each, not even the highest slot price of 60 buys anything. Once the screen has
        // written the slot prices, 5 gems are enough, because the second slot costs 5 and is still
        // locked.
        foreach (var id in f.Catalogue.setsWithCollectibleName.SelectMany(s => s.collectibles)) f.Template(id).cost = 99;
        // Before the screen has priced the set, the catalogue sees the templates' own costs.
        Assert.False(f.Catalogue.CanAffordNewUnlock(60));
        // Icons and their camera are made on the first showing, not when the screen is built.
        Assert.Empty(f.Host.Scene.FindObjectsOfType<TrackingCamera>());

        f.Ui.Show();
        f.Host.Frame();

        Assert.True(f.Screen.Container.ActiveSelf);
        Assert.Equal("Treasure   2/8", f.Screen.Title.text);
        // Prices go up by pairs of slots and are written into the templates, replacing the 99 even
        // on items already found or unlocked.
        Assert.Equal(new[] { 5, 5, 20, 20, 40, 40, 60, 60 }, Treasure.Select(id => f.Template(id).cost));
        Assert.True(f.Catalogue.CanAffordNewUnlock(5));

        Assert.Equal(8, f.Ui.GridItems.Count);
        for (int i = 0; i < 8; i++)
        {
            var cell = f.Cell(i);
            var icon = f.Icon(0, i);
            // Here unlocked means unlocked and not yet found, which is why slots 3 and 7 are left
            // out although the save lists them in both.
            bool found = i is 3 or 7, unlocked = i == 0;
            Assert.Same(f.Template(Treasure[i]), cell.collectible);
            Assert.Equal(f.Template(Treasure[i]).SceneObject.Name, cell.SceneObject.Name);
            Assert.Equal(Treasure[i], icon.collectibleId);
            Assert.Equal(!found && !unlocked, cell.canBeUnlocked);
            Assert.Equal(!found && !unlocked, cell.lockedState!.ActiveSelf);
            Assert.Equal(found, cell.foundText!.ActiveSelf);
            Assert.Equal(!found && !unlocked, !icon.mesh!.SceneObject.ActiveSelf);
            Assert.Equal(found, Spinning(icon));
            // Materials are compared by reference: a found item wears its own look, an unlocked
            // one the scene's shared dark material. Locked items are hidden, so their material is
            // not checked.
            if (found) Assert.Same(icon.original, icon.mesh.SharedMaterial);
            if (unlocked) Assert.Same(CollectibleTextureCreator.UnfoundMaterial(icon.mesh.Scene), icon.mesh.SharedMaterial);
            var sprite = found ? cell.backgroundFound : unlocked ? cell.backgroundUnlocked : cell.backgroundUnknown;
            Assert.Same(sprite, cell.background!.Sprite);
            if (cell.canBeUnlocked) Assert.Equal(CollectionUIManager.PriceForSlot(i).ToString(), cell.gemCost!.text);
        }

        var root = f.Icon(0, 0).obj!;
        Assert.Equal("Collection 3D Items", root.Name);
        var camera = root.GetComponentInChildren<Camera>()!;
        // The camera's X lies midway between two icon columns at 1000 and 1002.45, which keeps
        // both in its view.
        Assert.Equal(new Vector3(1001.225f, -8.5f, -1.5f), camera.Transform.Position);
        Assert.Equal((1024, 1024, 1), (camera.TargetTexture!.Width, camera.TargetTexture.Height, camera.TargetTexture.Depth));
        Assert.Same(f.Screen.Content.Transform, camera.GetComponent<TrackingCamera>()!.trackedObject);
        Assert.Equal(f.Screen.Renders.SceneObject, f.Icon(0, 0).rawImageObj!.Parent);
    }

    /// <summary>
    /// A purchase is judged on banked plus level gems but charged to the bank alone, which may go
    /// below zero. With 3 banked and 4 from the level, the total of 7 covers a price of 5: the bank
    /// drops to -2 and the label shows -2 + 4 = 2. In slot 3 a total of 20 just pays the price of
    /// 20, and 19 does not.
    /// </summary>
    [Theory]
    // banked, level gems, slot (price), bought, banked after, shown total after
    [InlineData(5, 0, 0, true, 0, 0)]
    [InlineData(4, 0, 0, false, 4, 4)]
    [InlineData(3, 4, 0, true, -2, 2)]
    [InlineData(10, 10, 3, true, -10, 0)]
    [InlineData(10, 9, 3, false, 10, 19)]
    public void BuyingTakesThePriceFromTheBankedGems(int banked, int levelGems, int slot, bool bought, int bankedAfter, int shownAfter)
    {
        var f = new Fixture(gems: banked);
        // Set before Show, so the total is right from the first time the screen is drawn.
        f.Game.Levels.gemsThisLevel = levelGems;
        f.Ui.Show();
        f.Host.Frame();
        // Taken after the showing, so the comparison below covers the press alone: a refused
        // purchase must leave the stored save exactly as it was.
        string before = f.Store.GetString("save")!;

        // Pressed through the pointer, as a player would: the copy of the template calls its own cell.
        f.Tap(f.CellRect(slot));

        Assert.Equal(bankedAfter, f.Saves.gemCount);
        Assert.Equal(shownAfter.ToString(), f.Screen.Gems.text);
        Assert.Equal(bought, f.Saves.collectiblesUnlocked.Contains(Treasure[slot]));
        Assert.Equal(!bought, f.Cell(slot).canBeUnlocked);
        Assert.Equal(!bought, f.Cell(slot).lockedState!.ActiveSelf);
        Assert.Equal(bought, f.Icon(0, slot).mesh!.SceneObject.ActiveSelf);
        // Holds for both outcomes, because only found items spin and buying does not make an item
        // found.
        Assert.False(Spinning(f.Icon(0, slot)));
        if (bought) Assert.Contains("\"" + Treasure[slot] + "\"", f.Store.GetString("save"));
        else Assert.Equal(before, f.Store.GetString("save"));
        // The title counts found items only.
        Assert.Equal("Treasure   0/8", f.Screen.Title.text);
    }

    /// <summary>
    /// With 4 gems against a price of 5, the refusal is shown by two effects that must both run out
    /// and leave the cell as it was.
    /// </summary>
    [Fact]
    public void APressThatCannotPayShakesTheLockAndShowsThePriceInRed()
    {
        var f = new Fixture(gems: 4);
        f.Ui.Show();
        f.Host.Frame();
        var cell = f.Cell(0);
        var lockRect = cell.shakeTarget!;

        f.Tap(f.CellRect(0));
        Assert.Equal(Palette.Danger, cell.gemCost!.Color);
        var offsets = new List<float>();
        // The offset is sampled each frame and must pass 3 units on both sides, so a lock that
        // merely slid one way would fail.
        for (int i = 0; i < 20; i++)
        {
            f.Host.Frame();
            offsets.Add(lockRect.AnchoredPosition.X);
        }
        Assert.True(offsets.Min() < -3f && offsets.Max() > 3f, string.Join(", ", offsets));

        // After these frames the colour and the position must be exactly at rest; a leftover
        // offset would make the lock drift with repeated presses.
        f.Host.Frames(60);
        Assert.Equal(Palette.Gold, cell.gemCost.Color);
        Assert.Equal(Vector2.Zero, lockRect.AnchoredPosition);
        Assert.True(cell.canBeUnlocked); // still for sale
    }

    [Fact]
    public void APurchaseGrowsTheItemOutOfTheDarkWithAFlash()
    {
        var f = new Fixture(gems: 5);
        f.Ui.Show();
        f.Host.Frame();
        var copy = f.Icon(0, 0).mesh!.Transform;
        // The resting scale has to be read before the tap, because the growth starts from a much
        // smaller one.
        var rest = copy.LocalScale;
        // Locked, the item is a mystery: no name, no promise.
        Assert.False(f.Cell(0).nameText!.SceneObject.ActiveSelf);
        Assert.False(f.Cell(0).unlockedText!.ActiveSelf);

        f.Tap(f.CellRect(0));
        // Bought, it is named and said to wait in a coming level.
        Assert.True(f.Cell(0).nameText!.SceneObject.ActiveSelf);
        Assert.Equal(ItemFoundUIManager.DisplayName(f.Cell(0).collectible!.collectibleId), f.Cell(0).nameText!.text);
        Assert.True(f.Cell(0).unlockedText!.ActiveSelf);
        Assert.True(copy.LocalScale.X < rest.X * 0.5f, $"{copy.LocalScale} at the start, {rest} at rest");
        Assert.True(f.Cell(0).flash!.Color.A > 0.5f);
        // The overshoot lasts only part of the animation, so the largest scale is tracked over all
        // frames. The end value is compared exactly, which requires the animation to finish on the
        // resting scale and not just near it.
        float largest = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Host.Frame();
            largest = MathF.Max(largest, copy.LocalScale.X);
        }
        Assert.True(largest > rest.X * 1.05f, "it grows a little past its size before it settles");
        Assert.Equal(rest, copy.LocalScale);
        Assert.Equal(0f, f.Cell(0).flash!.Color.A);
    }

    /// <summary>
    /// With 100 gems the price cannot be the reason for a refusal, so only the state of the cell
    /// can be.
    /// </summary>
    [Fact]
    public void FoundAndUnlockedCellsIgnorePresses()
    {
        var f = new Fixture(found: new[] { "trophy" }, unlocked: new[] { "Chest", "trophy" }, gems: 100);
        f.Ui.Show();
        f.Host.Frame();
        string before = f.Store.GetString("save")!;

        f.Tap(f.CellRect(0));
        // Calls the handler directly for the found trophy, so the handler itself has to refuse,
        // whatever the button would let through.
        f.Ui.HandleCollectionButtonClick(f.Cell(2));

        Assert.Equal(100, f.Saves.gemCount);
        Assert.Equal(before, f.Store.GetString("save"));
        Assert.True(f.Cell(2).foundText!.ActiveSelf);
        Assert.False(f.Cell(2).unlockedText!.ActiveSelf);
        Assert.True(Spinning(f.Icon(0, 2)));
    }

    /// <summary>
    /// Crown sits at index 3 of the first set, 2 of the second and 0 of the third. One purchase has
    /// to reach the icons already built and also the set that is built later.
    /// </summary>
    [Fact]
    public void AnItemInTwoSetsShowsUnlockedInEveryBuiltSet()
    {
        var sets = new[]
        {
            new CollectibleSet { setName = "One", collectibles = Treasure },
            new CollectibleSet { setName = "Two", collectibles = new[] { "sword", "shield", "crown", "potion" } },
            new CollectibleSet { setName = "Three", collectibles = new[] { "crown" } },
        };
        var f = new Fixture(gems: 100, sets: sets);
        f.Ui.Show();
        // Going forward and back builds the second set and returns to the first, while the third
        // remains unbuilt.
        f.Ui.OnNextSet();
        f.Ui.OnPrevSet();
        Assert.False(f.Icon(1, 2).mesh!.SceneObject.ActiveSelf);

        f.Ui.HandleCollectionButtonClick(f.Cell(3)); // crown, 20 gems

        // Charged once, 100 - 20, though the item appears in several sets.
        Assert.Equal(80, f.Saves.gemCount);
        Assert.True(f.Icon(0, 3).mesh!.SceneObject.ActiveSelf);
        Assert.True(f.Icon(1, 2).mesh!.SceneObject.ActiveSelf);
        // The set not built yet picks it up from the save data when first shown.
        f.Ui.OnNextSet();
        f.Ui.OnNextSet();
        // The first showings added 8 cells and then 4, so the third set's only cell is number 12.
        // Showings in between reused earlier cells and added none.
        Assert.False(f.Ui.GridItems[12].canBeUnlocked);
        Assert.True(f.Icon(2, 0).mesh!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The second set lists three ids, yet its title still ends in 8, so the total does not follow
    /// the length of the set shown.
    /// </summary>
    [Fact]
    public void ArrowsStopAtTheEndsAndTheTitleKeepsItsTotal()
    {
        var sets = new[]
        {
            new CollectibleSet { setName = "One", collectibles = Treasure },
            new CollectibleSet { setName = "Two", collectibles = new[] { "sword", "shield", "crown" } },
        };
        var f = new Fixture(found: new[] { "sword" }, sets: sets);
        f.Ui.Show();
        Assert.Equal((false, true), (f.Screen.Previous.Interactable, f.Screen.Next.Interactable));
        // Called directly because the arrow is disabled here: the manager has to stop at the ends
        // by itself.
        f.Ui.OnPrevSet();
        Assert.Equal(0, f.Ui.CurrentSet);

        f.Tap(f.Screen.Next.RectTransform);
        Assert.Equal(1, f.Ui.CurrentSet);
        Assert.Equal((true, false), (f.Screen.Previous.Interactable, f.Screen.Next.Interactable));
        Assert.Equal("Two   1/8", f.Screen.Title.text);
        f.Ui.OnNextSet();
        Assert.Equal(1, f.Ui.CurrentSet);

        // Closing keeps the set; reopening shows it again.
        f.Ui.Hide();
        Assert.False(f.Screen.Container.ActiveSelf);
        f.Ui.Show();
        Assert.Equal("Two   1/8", f.Screen.Title.text);

        // A lone set is both first and last, so both arrows are off.
        var single = new Fixture(sets: new[] { sets[0] });
        single.Ui.Show();
        Assert.Equal((false, false), (single.Screen.Previous.Interactable, single.Screen.Next.Interactable));
    }

    [Fact]
    public void LaterShowingsReuseTheFirstCells()
    {
        // Helmet is the first item of the second set, which lets cell 0 show below that a reused
        // cell takes on the new item's state.
        var f = new Fixture(unlocked: new[] { "helmet" });
        f.Ui.Show();
        f.Ui.OnNextSet();
        var builtRoot = f.Icon(1, 0).obj;
        Assert.Equal(16, f.Ui.GridItems.Count);
        // The second set's first showing adds cells 8 to 15 and hides the first eight. Its next
        // showing uses cells 0 to 7 and hides the later ones.
        Assert.All(f.Ui.GridItems.Take(8), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(f.Ui.GridItems.Skip(8), c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.False(f.Icon(0, 0).obj!.ActiveSelf);
        Assert.False(f.Icon(0, 0).rawImageObj!.ActiveSelf);

        f.Ui.OnPrevSet();
        f.Ui.OnNextSet();
        Assert.Equal(16, f.Ui.GridItems.Count);
        Assert.All(f.Ui.GridItems.Skip(8), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal("Adventure   0/8", f.Screen.Title.text);
        Assert.Same(f.Template("helmet"), f.Cell(0).collectible);
        Assert.False(f.Cell(0).canBeUnlocked);
        Assert.True(f.Cell(1).canBeUnlocked);
        Assert.True(f.Icon(1, 0).obj!.ActiveSelf);
        Assert.False(f.Icon(0, 0).obj!.ActiveSelf);
        // The render made on the first showing is kept, not built again.
        Assert.Same(builtRoot, f.Icon(1, 0).obj);
        // Both sets have a tracking camera by now, but the hidden set's root is inactive and the
        // search passes over it.
        Assert.Single(f.Host.Scene.FindObjectsOfType<TrackingCamera>());
    }

    /// <summary>Where a copy appears on screen: its place in the camera's view mapped onto the raw image.</summary>
    private static Vector2 OnScreen(Icon3D icon)
    {
        var camera = icon.obj!.GetComponentInChildren<Camera>()!;
        var raw = icon.rawImageObj!.GetComponent<RectTransform>()!.Rect;
        // The orthographic size is half the height of the view. The texture is square, so the same
        // extent serves for the width.
        float view = 2f * camera.OrthographicSize;
        var d = icon.mesh!.Transform.Position - camera.Transform.Position;
        // The distance from the camera becomes a share of the view, with 0.5 at its centre. For a
        // size of 9, a copy 1.225 to the left lands at -1.225 / 18 + 0.5, about 0.43 of the
        // image's width.
        return new Vector2(raw.XMin + (d.X / view + 0.5f) * raw.Width, raw.YMin + (d.Y / view + 0.5f) * raw.Height);
    }

    [Fact]
    public void EachCopySitsOverItsCellAndFollowsTheScroll()
    {
        var f = new Fixture(unlocked: Treasure);
        f.Ui.Show();
        f.Host.Frame();
        for (int i = 0; i < 8; i++)
            Assert.True(Vector2.Distance(f.CellRect(i).Rect.Center, OnScreen(f.Icon(0, i))) < 1f, $"cell {i}");

        // One row down the list: the camera's tracking moves the picture with the cells.
        f.Screen.Content.AnchoredPosition = new Vector2(0f, CollectionScreenBuilder.CellPitch);
        // The tracking camera reads the content's position during a frame, so the picture follows
        // only after this one.
        f.Host.Frame();
        // Starts at the second row, the first having been scrolled away. The tolerance is wider
        // than at rest because the camera follows by a fixed ratio.
        for (int i = 2; i < 8; i++)
            Assert.True(Vector2.Distance(f.CellRect(i).Rect.Center, OnScreen(f.Icon(0, i))) < 4f, $"cell {i} scrolled");
    }

    [Fact]
    public void ShowingASetScrollsTheGridToItsTopFirst()
    {
        var f = new Fixture(unlocked: new[] { "helmet", "sword", "shield" });
        f.Ui.Show();
        f.Host.Frame();
        f.Screen.Content.AnchoredPosition = new Vector2(0f, 300f);
        f.Host.Frame();

        f.Ui.OnNextSet();
        f.Host.Frame();

        Assert.Equal(0f, f.Screen.Content.AnchoredPosition.Y);
        var tracking = f.Icon(1, 0).obj!.GetComponentInChildren<TrackingCamera>()!;
        // This is the camera's place for an unscrolled list. Had the 300 units of scroll got into
        // the offset, pictures and cells would stay apart for as long as the set is shown.
        Assert.Equal(new Vector2(1001.225f, -8.5f), tracking.offset);
        for (int i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(f.CellRect(i).Rect.Center, OnScreen(f.Icon(1, i))) < 1f, $"cell {i}");
    }

    [Fact]
    public void TurningAnIconUnlockedLeavesItsMaterialAlone()
    {
        var f = new Fixture(found: new[] { "Chest" }, unlocked: new[] { "Chest" });
        f.Ui.Show();
        var icon = f.Icon(0, 0);
        Assert.Same(icon.original, icon.mesh!.SharedMaterial);

        // Only memory edited by hand turns a found item back to merely unlocked: the icon stops spinning and
        // keeps the look it had.
        f.Saves.collectiblesFound.Clear();
        // States are applied when a set is shown, so the cleared list takes effect only after
        // closing and reopening.
        f.Ui.Hide();
        f.Ui.Show();

        // An icon first built as unlocked would be dark; this one was already coloured and keeps
        // its own material.
        Assert.Same(icon.original, icon.mesh.SharedMaterial);
        Assert.True(icon.mesh.SceneObject.ActiveSelf);
        Assert.False(Spinning(icon));
        Assert.Equal("Treasure   0/8", f.Screen.Title.text);
    }

    [Fact]
    public void AnIdWithoutATemplateIsLeftOutAndLogged()
    {
        var sets = new[] { new CollectibleSet { setName = "Odd", collectibles = new[] { "Chest", "no such item", "crown" } } };
        var f = new Fixture(sets: sets);

        f.Ui.Show();

        // The missing id leaves no gap: crown moves up to the second place in icons and cells
        // alike.
        Assert.Equal(new[] { "Chest", "crown" }, f.Ui.IconsOfSet(0).Select(i => i.collectibleId));
        Assert.Equal(2, f.Ui.GridItems.Count);
        // Priced by its place among the items that exist. As second it costs 5; counted with the
        // missing id it would be third and cost 20.
        Assert.Equal(5, f.Template("crown").cost);
        Assert.Contains(((Pindle.Platform.Services.MemoryLog)f.Host.Log).Errors, e => e.Contains("no such item"));
    }
    // The count is of found items: buying leaves it, delivering the bought item in a level moves it.
    [Fact]
    public void ABoughtItemCountsInItsSetOnceItIsFoundInALevel()
    {
        // Exactly the price of the first slot, so the tap below buys Chest and leaves nothing.
        var f = new Fixture(gems: 5);
        f.Ui.Show();
        f.Host.Frame();
        f.Tap(f.CellRect(0));
        Assert.Equal("Treasure   0/8", f.Screen.Title.text);
        f.Ui.Hide();

        // A live copy is handed over, as when a level delivers an item, so the shared template is
        // not the object being collected.
        var item = f.Host.Scene.Instantiate(f.Template("Chest"), null, true);
        // Happens while the screen is hidden; the next showing has to pick up both the new count
        // and the cell's change from unlocked to found.
        f.Game.Levels.HandleCollectibleCollected(item);
        f.Host.Frame();
        f.Ui.Show();
        f.Host.Frame();
        Assert.Equal("Treasure   1/8", f.Screen.Title.text);
        Assert.True(f.Cell(0).foundText!.ActiveSelf);
        Assert.False(f.Cell(0).unlockedText!.ActiveSelf);
    }
}
