using System.Numerics;
using CsCheck;
using Pindle.Content;
using Pindle.Backend;
using Pindle.Desktop;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Pindle.Tests.Reliability;
using Pindle.Tests.UI;
using Tarnwick.Pindle;
using Xunit;
using URect = Pindle.Platform.UI.Rect;

namespace Pindle.Tests.Render;

public class InterfaceLayerTests
{
    private const InterfaceLayerStep D = InterfaceLayerStep.Direct, F = InterfaceLayerStep.Fill, S = InterfaceLayerStep.Show;

    private static InterfaceLayerStep[] Run(InterfaceLayerState state, params int[] still) =>
        still.Select(s => state.Next(s, canDraw: true)).ToArray();

    [Fact]
    public void TheLayerFillsAfterAFewStillFramesWithTheFewestStillEntriesAndShowsWhileThoseStaySame()
    {
        var state = new InterfaceLayerState();
        // The first frame has nothing to compare with; two frames alike after it fill with the entries still in both.
        Assert.Equal(new[] { D, D, F }, Run(state, 0, 20, 18));
        Assert.Equal(18, state.Entries);
        // Entries after the layer's may change at will (the score counting up).
        Assert.Equal(new[] { S, S, S }, Run(state, 18, 25, 19));
        Assert.Equal(18, state.Entries);
    }

    [Fact]
    public void AChangeToAnEntryTheLayerHoldsDropsItAndANewRunFillsItAgain()
    {
        var state = new InterfaceLayerState();
        Run(state, 0, 18, 18);
        Assert.True(state.Filled);
        // The progress bar (entry 10) moves: drawn directly, and the run starts over from this frame.
        Assert.Equal(D, state.Next(10, canDraw: true));
        Assert.False(state.Filled);
        Assert.Equal(new[] { F, S }, Run(state, 18, 18));
        Assert.Equal(10, state.Entries);
        // Too few still entries are never worth a layer.
        state.Drop();
        Assert.All(Run(state, 1, 1, 1, 1, 0, 1, 1), s => Assert.Equal(D, s));
        Assert.False(state.Filled);
    }

    [Fact]
    public void ALayerOutgrownForLongEnoughIsFilledAgainWithTheLongerStillPart()
    {
        var state = new InterfaceLayerState();
        Run(state, 0, 10, 10);
        var steps = Run(state, Enumerable.Repeat(18, InterfaceLayerState.FramesBeforeGrowing).ToArray());
        Assert.All(steps[..^1], s => Assert.Equal(S, s));
        Assert.Equal(F, steps[^1]);
        Assert.Equal(18, state.Entries);
        // A run that falls back to the layer's own entries starts the count again.
        Assert.Equal(S, state.Next(20, true));
        Assert.Equal(S, state.Next(18, true));
        Assert.All(Run(state, Enumerable.Repeat(20, InterfaceLayerState.FramesBeforeGrowing - 1).ToArray()), s => Assert.Equal(S, s));
    }

    [Fact]
    public void FramesThatMayNotUseTheLayerNeitherFillNorShowItButKeepItWhileItsEntriesStaySame()
    {
        var state = new InterfaceLayerState();
        // The scene cache takes these frames: no fill, though the entries are still.
        Assert.All(new[] { 0, 18, 18, 18 }.Select(s => state.Next(s, canDraw: false)), s => Assert.Equal(D, s));
        Assert.False(state.Filled);
        // Back to drawing the 3D pass: the run already counted, so the layer fills at once.
        Assert.Equal(F, state.Next(18, canDraw: true));
        Assert.Equal(D, state.Next(18, canDraw: false));
        Assert.Equal(S, state.Next(18, canDraw: true));
        // A change while the layer is not in use still drops it; the run goes on from the changed frame.
        Assert.Equal(D, state.Next(5, canDraw: false));
        Assert.False(state.Filled);
        Assert.Equal(F, state.Next(18, canDraw: true));
        Assert.Equal(5, state.Entries);
    }

    private static readonly ViewportInfo Tall = new(0, 0, 540, 960, 540, 960);

    public static TheoryData<string, URect, Matrix4x4, URect?, ViewportInfo, PixelRect> Boxes => new()
    {
        // A 20-unit square centred on (100.5, 200.5): its box is 20 pixels wide, a margin round it, y flipped.
        { "plain", new URect(-10, -10, 20, 20), Matrix4x4.CreateTranslation(100.5f, 200.5f, 0), null, Tall, new PixelRect(89, 748, 112, 771) },
        // Half the size scaled twice and turned 45 degrees: the box round the diamond, 2 × 14.14 across.
        { "scaled and turned", new URect(-5, -5, 10, 10),
            Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationZ(MathF.PI / 4f) * Matrix4x4.CreateTranslation(100.5f, 200.5f, 0), null, Tall,
            new PixelRect(85, 744, 116, 775) },
        // A z scale and offset do not reach the window: the drawer flattens them.
        { "z ignored", new URect(-10, -10, 20, 20), Matrix4x4.CreateScale(1f, 1f, 5f) * Matrix4x4.CreateTranslation(100.5f, 200.5f, 7f), null, Tall,
            new PixelRect(89, 748, 112, 771) },
        // The clip (viewport pixels, y up) cuts it as the drawer's scissor does.
        { "clipped", new URect(-10, -10, 20, 20), Matrix4x4.CreateTranslation(100.5f, 200.5f, 0), new URect(95.2f, 195.2f, 100, 100), Tall,
            new PixelRect(95, 748, 112, 765) },
        { "clipped away", new URect(-10, -10, 20, 20), Matrix4x4.CreateTranslation(100.5f, 200.5f, 0), new URect(300, 300, 10, 10), Tall, default },
        // Bars left and right: shifted by the bar's width, and the margin stops at the viewport's edge.
        { "letterboxed sideways", new URect(0, 0, 10, 10), Matrix4x4.CreateTranslation(0.5f, 0.5f, 0), null, ViewportInfo.Fit(700, 960),
            new PixelRect(80, 948, 92, 960) },
        // Bars above and below: the flip is about the viewport, not the window.
        { "letterboxed above and below", new URect(0, 0, 10, 10), Matrix4x4.CreateTranslation(0.5f, 0.5f, 0), null, ViewportInfo.Fit(540, 1200),
            new PixelRect(0, 1068, 12, 1080) },
        // Half outside the viewport's top edge: only the inside half.
        { "past the top", new URect(-10, -10, 20, 20), Matrix4x4.CreateTranslation(100.5f, 955.5f, 0), null, Tall, new PixelRect(89, 0, 112, 16) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void AnEntrysBoxIsItsRectangleUnderItsMatrixInWindowPixelsInsideItsClipAndTheViewport(
        string name, URect local, Matrix4x4 world, URect? clip, ViewportInfo vp, PixelRect expected)
    {
        Assert.Equal(expected, InterfaceLayerBounds.ToWindow(local, world, clip, vp));
        Assert.NotNull(name);
    }

    [Fact]
    public void BoxesFarApartStaySeparateWhileOverlappingOrTouchingOnesAreJoined()
    {
        // Two that cross keep their union's pixels and no more, in pieces that do not overlap.
        var cross = new List<PixelRect> { new(0, 40, 100, 60), new(40, 0, 60, 100) };
        InterfaceLayerBounds.Join(cross);
        Assert.Equal(100 * 20 + 20 * 80, cross.Sum(r => r.Area));

        // The top bar's buttons, an icon inside one of them, and a panel near the bottom.
        var rects = new List<PixelRect>
        {
            new(20, 20, 100, 100), new(40, 40, 80, 80), new(100, 20, 180, 100), new(440, 20, 520, 100), new(100, 800, 440, 900),
        };
        InterfaceLayerBounds.Join(rects);
        Assert.Equal(new[] { new PixelRect(20, 20, 180, 100), new PixelRect(440, 20, 520, 100), new PixelRect(100, 800, 440, 900) },
            rects.OrderBy(r => r.Y0).ThenBy(r => r.X0).ToArray());
    }

    [Fact]
    public void JoinedBoxesNeverOverlapAndHoldEveryBoxGiven()
    {
        var box = Gen.Select(Gen.Int[0, 500], Gen.Int[0, 900], Gen.Int[0, 120], Gen.Int[0, 120])
            .Select((x, y, w, h) => new PixelRect(x, y, x + w, y + h));
        box.Array[0, 60].Sample(input =>
        {
            var rects = input.ToList();
            InterfaceLayerBounds.Join(rects);
            Assert.InRange(rects.Count, 0, InterfaceLayerBounds.MaxRects);
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                    Assert.False(rects[i].Overlaps(rects[j]), $"{rects[i]} overlaps {rects[j]}");
            foreach (var r in input)
                Assert.Equal(r.Area, Covered(rects, r));
        }, iter: Fuzz.Iterations(300), threads: 1);
    }

    [Fact]
    public void AnEntrysDrawnExtentTakesInOverflowingTextOutlinesAndIconPartsAndNothingForTheInvisible()
    {
        var ui = new UiFixture();
        var label = ui.Element("label", size: new Vector2(40, 20)).SceneObject.AddComponent<Text>();
        label.text = "A LABEL FAR WIDER THAN ITS BOX";
        label.WordWrap = false;
        label.FontSize = 20f;
        var ring = ui.Element("ring", size: new Vector2(40, 40)).SceneObject.AddComponent<Image>();
        ring.Sprite = Sprite.Outline(8f, 3f);
        var icon = ui.Element("icon", size: new Vector2(40, 40)).SceneObject.AddComponent<Image>();
        icon.Sprite = Sprite.Drawn(new[] { new IconPart(IconPartKind.Line, new Vector2(0, 0.5f), new Vector2(1.5f, 0.5f), Width: 0.25f) });
        var faded = ui.Element("faded", size: new Vector2(40, 40)).SceneObject.AddComponent<Image>();
        faded.Color = new Pindle.Platform.Mathx.Color(1f, 1f, 1f, 0f);
        var entries = ui.Ui.Prepare();
        URect Extent(Graphic g)
        {
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].Graphic == g)
                {
                    Assert.True(InterfaceLayerBounds.TryLocal(entries[i], ApproximateTextMeasurer.Instance, out var local));
                    return local;
                }
            throw new InvalidOperationException("not drawn");
        }

        var text = Extent(label);
        float width = label.GetLayout(ApproximateTextMeasurer.Instance)[0].Width;
        // The line starts at the box's left edge and runs far past its right one.
        Assert.True(text.XMin < -20f && text.XMax > -20f + width, $"{text} holds a line {width} wide");
        Assert.Equal(new URect(-23, -23, 46, 46), Extent(ring));
        var drawn = Extent(icon);
        // The stroke runs past the box's right edge, its ends as wide as its half width.
        Assert.Equal(-25f, drawn.XMin, 3);
        Assert.Equal(45f, drawn.XMax, 3);
        Assert.Equal(-20f, drawn.YMin, 3);
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Graphic == faded) Assert.False(InterfaceLayerBounds.TryLocal(entries[i], ApproximateTextMeasurer.Instance, out _));
    }

    [Fact]
    public void InPlayTheHudsStillPartIsAFewRectanglesThatLeaveThePlayFieldClear()
    {
        var host = new HeadlessHost();
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        var input = new AutoPlayInput(host.Scene.InputSource);
        host.Scene.InputSource = input;
        host.Scene.SetService(input);
        host.Scene.CreateObject("Auto Player").AddComponent<AutoPlayer>().input = input;
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        game.Levels.LoadLevel(25);
        host.Frames(300);
        Assert.False(game.Screens.UI.IsStartScreenUp);

        // The part the layer would hold: the leading entries whose prints stay the same over a few frames.
        var ui = UiSystem.Of(host.Scene);
        ulong[] last = Array.Empty<ulong>();
        int still = int.MaxValue;
        ListView<UiDrawEntry> entries = default;
        for (int f = 0; f < InterfaceLayerState.FramesBeforeCaching; f++)
        {
            host.Frame();
            entries = ui.Prepare();
            var prints = new ulong[entries.Count];
            int same = 0;
            for (int i = 0; i < entries.Count; i++)
            {
                prints[i] = FrameFingerprint.Of(entries[i], out _);
                if (same == i && i < last.Length && last[i] == prints[i]) same++;
            }
            if (f > 0) still = Math.Min(still, same);
            last = prints;
        }
        Assert.True(still >= InterfaceLayerState.MinEntries, $"{still} still entries");
        var rects = new List<PixelRect>();
        for (int i = 0; i < still; i++)
            if (InterfaceLayerBounds.TryLocal(entries[i], ui.TextMeasurer, out var local))
                rects.Add(InterfaceLayerBounds.ToWindow(local, entries[i].Rect.Transform.LocalToWorldMatrix, entries[i].Clip, Tall));
        var boxes = rects.ToList();
        InterfaceLayerBounds.Join(rects);
        Assert.InRange(rects.Count, 1, InterfaceLayerBounds.MaxRects);
        long area = rects.Sum(r => r.Area);
        Assert.True(area < Tall.Width * Tall.Height / 4, $"{area} pixels in {string.Join(", ", rects)}");
        // The middle of the play field, where the pile lies, is in none of them.
        Assert.DoesNotContain(rects, r => r.Overlaps(new PixelRect(200, 450, 340, 550)));
        Assert.All(boxes, b => Assert.Equal(b.Area, Covered(rects, b)));
    }

    /// <summary>How many pixels of a box the rectangles cover, counted once each as they do not overlap.</summary>
    private static long Covered(List<PixelRect> rects, PixelRect box) => rects.Sum(r => PixelRect.Intersect(r, box).Area);
}
