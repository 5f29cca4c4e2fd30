using Pindle.Platform.Services;

using Xunit;

namespace Pindle.Tests.Platform;

public class DebugLogTests
{
    [Fact]
    public void LinesGoToConsoleAndAreAppendedToTheFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pindle-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "pindle.log");
            File.WriteAllText(file, "[info] earlier run\n");
            var console = new StringWriter();
            using (var log = DebugLog.ForDataDirectory(dir, console))
            {
                Assert.True(log.WritesFile);
                log.Info("Saving data...");
                log.Error("Level loading: Unknown difficulty [x]. Using easy instead.");
            }

            string[] expected = ["[info] Saving data...", "[error] Level loading: Unknown difficulty [x]. Using easy instead."];
            Assert.Equal(expected, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(["[info] earlier run", .. expected], File.ReadAllLines(file));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void UnopenableFileFallsBackToConsoleOnly()
    {
        string blocker = Path.GetTempFileName();
        try
        {
            var console = new StringWriter();
            using var log = new DebugLog(Path.Combine(blocker, "pindle.log"), console);
            log.Info("still here");

            Assert.False(log.WritesFile);
            string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith("[error] Debug log: cannot open " + Path.Combine(blocker, "pindle.log"), lines[0]);
            Assert.Equal("[info] still here", lines[1]);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
