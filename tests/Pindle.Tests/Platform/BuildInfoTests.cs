/*
 * Checks how BuildInfo.Describe turns a version string into one line: the text after '+' is the
 * commit, and a null version or an empty commit still gives a line.
 */
using Pindle.Desktop;
using Xunit;

namespace Pindle.Tests.Platform;

public class BuildInfoTests
{
    [Theory]
    [InlineData("0.1.0+c2002e4a65126c9f59073b5ed7ef38bec3f96c5d", "pindle 0.1.0 (commit c2002e4a65126c9f59073b5ed7ef38bec3f96c5d)")]
    [InlineData("0.1.0", "pindle 0.1.0 (built outside git: commit unknown)")]
    [InlineData("0.1.0+", "pindle 0.1.0+ (built outside git: commit unknown)")]
    [InlineData(null, "pindle (version unknown)")]
    public void TheVersionLineNamesTheCommitOrSaysThereIsNone(string? informational, string line) =>
        Assert.Equal(line, BuildInfo.Describe(informational));

}
