/*
 * Checks the order in which the data directory is chosen (override, then XDG_DATA_HOME, then the
 * home folder) and that Resolve creates it.
 */
using Pindle.Platform.Storage;

using Xunit;

namespace Pindle.Tests.Platform;

public class DataDirectoryTests
{
    [Theory]
    [InlineData("/tmp/explicit", "/xdg", "/tmp/explicit")]
    [InlineData(null, "/xdg", "/xdg/pindle")]
    [InlineData(null, "", "/home/p/.local/share/pindle")]
    [InlineData(null, null, "/home/p/.local/share/pindle")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/pindle")]
    public void ChoosesOverrideThenXdgThenHome(string? overrideDir, string? xdg, string expected)
    {
        // The variable lookup and home folder are passed in, so the machine's own environment has
        // no effect. An override is used as it stands, while the other two get "pindle" appended;
        // an empty or relative XDG value counts as unset.
        string path = DataDirectory.ResolvePath(overrideDir, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/p");
        Assert.Equal(expected, path);
    }

    [Fact]
    public void ResolveCreatesTheDirectory()
    {
        // Two levels deep, so the parent has to be created too.
        string dir = Path.Combine(Path.GetTempPath(), "pindle-dd-" + Guid.NewGuid().ToString("N"), "data");
        try
        {
            Assert.Equal(dir, DataDirectory.Resolve(dir));
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }
}
