/*
 * Checks that RecordingHaptics keeps played kinds in order, logs an info line for each and hands
 * each to its Rumble callback, while its record stays bounded.
 */
using Pindle.Platform.Services;

using Xunit;

namespace Pindle.Tests.Platform;

public class HapticsTests
{
    [Fact]
    public void RequestsAreRecordedLoggedAndForwarded()
    {
        var log = new MemoryLog();
        var forwarded = new List<HapticKind>();
        var haptics = new RecordingHaptics(log) { Rumble = forwarded.Add };

        haptics.Play(HapticKind.Selection);
        haptics.Play(HapticKind.MediumImpact);

        Assert.Equal([HapticKind.Selection, HapticKind.MediumImpact], haptics.Played);
        Assert.Equal(haptics.Played, forwarded);
        Assert.Equal(["Haptic: Selection", "Haptic: MediumImpact"], log.Infos);
    }

    [Fact]
    public void RecordStaysBoundedOverALongSessionAndKeepsTheLatest()
    {
        var haptics = new RecordingHaptics();
        // Three times the limit overruns the record, so old entries have to be dropped along the
        // way.
        for (int i = 0; i < RecordingHaptics.RecordLimit * 3; i++) haptics.Play(HapticKind.Selection);
        haptics.Play(HapticKind.Warning);

        // The lower bound leaves room for a trim that drops half the record at once.
        Assert.InRange(haptics.Played.Count, RecordingHaptics.RecordLimit / 2, RecordingHaptics.RecordLimit);
        Assert.Equal(HapticKind.Warning, haptics.Played[^1]);
    }
}
