/*
 * Pins the bytes IconFile writes for Windows and Mac icon files, with images of a few bytes so
 * that each offset can be worked out by hand.
 */
using Pindle.Backend;
using Xunit;

namespace Pindle.Tests.Platform;

public class IconFileTests
{
    [Fact]
    public void AWindowsIconListsEachImageWithItsSizeLengthAndPlaceThenHoldsThemInOrder()
    {
        var small = new byte[] { 1, 2, 3 };
        var large = new byte[] { 9, 8, 7, 6, 5 };
        var ico = IconFile.Ico(new[] { (16, small), (256, large) });

        // Three little-endian 16-bit numbers: 0, then 1 for an icon, then the count of 2 images.
        Assert.Equal(new byte[] { 0, 0, 1, 0, 2, 0 }, ico[..6]);
        // The first entry: 16 × 16, one plane, 32 bits, 3 bytes at 6 + 2 × 16 = 38.
        Assert.Equal(new byte[] { 16, 16, 0, 0, 1, 0, 32, 0, 3, 0, 0, 0, 38, 0, 0, 0 }, ico[6..22]);
        // A side of 256 is written as 0; its image follows the first.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 0, 32, 0, 5, 0, 0, 0, 41, 0, 0, 0 }, ico[22..38]);
        // The 3 bytes at 38 end at 41, the place given in the second entry.
        Assert.Equal(small, ico[38..41]);
        Assert.Equal(large, ico[41..]);
    }

    [Fact]
    public void AMacIconCountsItsLengthsBigEndianIncludingTheirOwnHeaders()
    {
        var png = new byte[] { 1, 2, 3 };
        var icns = IconFile.Icns(new[] { ("ic07", png), ("ic10", new byte[] { 4 }) });

        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The file's own header of 8, then 8 + 3 for the first image and 8 + 1 for the second,
        // make 28.
        Assert.Equal(new byte[] { 0, 0, 0, 28 }, icns[4..8]);
        Assert.Equal("ic07"u8.ToArray(), icns[8..12]);
        Assert.Equal(new byte[] { 0, 0, 0, 11 }, icns[12..16]);
        Assert.Equal(png, icns[16..19]);
        Assert.Equal("ic10"u8.ToArray(), icns[19..23]);
        Assert.Equal(new byte[] { 0, 0, 0, 9, 4 }, icns[23..]);
    }
}
