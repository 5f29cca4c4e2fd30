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
}
