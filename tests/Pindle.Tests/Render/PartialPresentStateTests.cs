/*
 * Tests the state that decides how much of a frame must reach the window: all of it, one
 * rectangle, or nothing. Each Next call takes whether the picture comes from the cache, the number
 * of the cache's fill and the extent of what is drawn over it, and its answer depends on the calls
 * before it. The tests therefore feed sequences of frames, and the order of calls is part of each
 * case.
 */
using Pindle.Desktop;
using Xunit;

namespace Pindle.Tests.Render;

public class PartialPresentStateTests
{
    /// <summary>
    /// The rectangles read left, top, right, bottom. Nothing is a known but empty extent, unlike
    /// null, which means the extent is not known.
    /// </summary>
    private static readonly PixelRect Hand = new(100, 400, 160, 470), HandMoved = new(110, 420, 170, 490), Nothing = default;

    [Fact]
    public void A_still_picture_redraws_only_where_the_hand_was_and_is()
    {
        var state = new PartialPresentState();
        // The frame that fills the cache is shown whole; the next ones only where something moves.
        Assert.Equal(PartialPresentKind.Full, state.Next(true, 1, Hand).Kind);
        var moved = state.Next(true, 1, HandMoved);
        Assert.Equal(PartialPresentKind.Partial, moved.Kind);
        // The union of the old and new place: the smaller left and top (100, 400) with the larger
        // right and bottom (170, 490).
        Assert.Equal(new PixelRect(100, 400, 170, 490), moved.Rect);
        // The hand fading out: the rectangle it left must still be repainted once, then nothing is left to show.
        Assert.Equal(new PlanCheck(PartialPresentKind.Partial, HandMoved), PlanCheck.Of(state.Next(true, 1, Nothing)));
        Assert.Equal(PartialPresentKind.Nothing, state.Next(true, 1, Nothing).Kind);
        // The frame before had no hand, so only the new rectangle counts; a union with the
        // all-zero one would stretch to the corner.
        Assert.Equal(new PlanCheck(PartialPresentKind.Partial, Hand), PlanCheck.Of(state.Next(true, 1, Hand)));
    }

    public static TheoryData<string, bool, long, bool> FullFrames => new()
    {
        // what happens, from the cache, which fill, extent known
        { "a frame drawn directly", false, 1, true },
        { "a new picture in the cache", true, 2, true },
        { "something over the picture that is not followed", true, 1, false },
    };

    [Theory]
    [MemberData(nameof(FullFrames))]
    public void Frames_the_window_does_not_already_show_are_drawn_whole(string what, bool fromCache, long fill, bool known)
    {
        var state = new PartialPresentState();
        state.Next(true, 1, Hand);
        // Proves the state was ready for a partial frame, so the full one that follows is due to
        // the row's single change.
        Assert.Equal(PartialPresentKind.Partial, state.Next(true, 1, HandMoved).Kind);
        var plan = state.Next(fromCache, fill, known ? Hand : null);
        Assert.True(plan.Kind == PartialPresentKind.Full, what);
    }

    [Fact]
    public void After_a_full_frame_that_did_not_show_the_cache_the_next_cached_frame_is_whole_too()
    {
        var state = new PartialPresentState();
        state.Next(true, 1, Hand);
        state.Next(true, 1, null);
        Assert.Equal(PartialPresentKind.Full, state.Next(true, 1, Hand).Kind);
        // The hand has not moved, yet its rectangle is still repainted; only an empty extent
        // before and now gives Nothing.
        Assert.Equal(PartialPresentKind.Partial, state.Next(true, 1, Hand).Kind);
        state.Forget();
        Assert.Equal(PartialPresentKind.Full, state.Next(true, 1, Hand).Kind);
    }

    [Fact]
    public void A_whole_frame_comes_every_so_often_to_repair_what_the_window_system_lost()
    {
        var state = new PartialPresentState();
        // ToList runs the calls once each and in order, so the list index is the frame number.
        var kinds = Enumerable.Range(0, 3 * PartialPresentState.FullEvery).Select(_ => state.Next(true, 1, Hand).Kind).ToList();
        Assert.Equal(3, kinds.Count(k => k == PartialPresentKind.Full));
        Assert.Equal(PartialPresentKind.Full, kinds[0]);
        Assert.DoesNotContain(PartialPresentKind.Partial, kinds.Where((_, i) => i % PartialPresentState.FullEvery == 0));
    }

    /// <summary>
    /// Pairs kind and rectangle so that one Assert.Equal compares both by value and prints both on
    /// failure.
    /// </summary>
    private readonly record struct PlanCheck(PartialPresentKind Kind, PixelRect Rect)
    {
        public static PlanCheck Of(PartialPresentPlan p) => new(p.Kind, p.Rect);
    }
}
