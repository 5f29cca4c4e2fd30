/*
 * Exercises DebugLog against real files: appending, falling back to the console, surviving a
 * failed write, and rotating by size. Each test hands the log a StringWriter or TextWriter.Null as
 * its console, then compares what reached the console with what reached the file. WritesFile tells
 * which of the two outputs is in use, and a log that loses its file must go on writing to the
 * console. Where a test reads the file back, the log is disposed first.
 */
using Pindle.Platform.Services;
using Pindle.Tests.Support;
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
            // Written before the log opens, so that the last comparison fails if opening the file
            // truncates it instead of appending.
            File.WriteAllText(file, "[info] earlier run\n");
            var console = new StringWriter();
            // The block ends before the file is read back, so the log has been disposed and has
            // let go of the file by then.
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
        // GetTempFileName creates a regular file, and a path beneath a regular file cannot be
        // opened.
        string blocker = Path.GetTempFileName();
        try
        {
            var console = new StringWriter();
            using var log = new DebugLog(Path.Combine(blocker, "pindle.log"), console);
            log.Info("still here");

            Assert.False(log.WritesFile);
            string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Only the start is compared, because the rest of the message is not fixed by this
            // test. The report comes before the first logged line, since it is made while the log
            // opens.
            Assert.StartsWith("[error] Debug log: cannot open " + Path.Combine(blocker, "pindle.log"), lines[0]);
            Assert.Equal("[info] still here", lines[1]);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void AWriteToAFullDiskNeverThrowsAndIsReportedOnceOnStandardError()
    {
        using var disk = TestDisk.Full(fullFiles: DebugLog.FileName);
        var console = new StringWriter();
        using var log = DebugLog.ForDataDirectory(disk.Dir, console);

        // The first line used to throw out of the call (the writer flushed again while being disposed).
        log.Info("Attempting to load from save...");
        log.Error("second");
        log.Info("third");

        Assert.False(log.WritesFile);
        string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three lines are logged, but Single allows one report only, so the failure must not be
        // repeated for each later line.
        string dropped = Assert.Single(lines, l => l.StartsWith("[error] Debug log:"));
        if (disk.IsRealFilesystem)
        {
            Assert.Equal("[info] Attempting to load from save...", lines[0]);
            Assert.Contains("cannot write " + log.LogFilePath, dropped);
            Assert.Contains("No space left", dropped);
        }
        else
        {
            // A link to /dev/full is a device, never opened as the log.
            Assert.Contains("cannot open " + log.LogFilePath + ": it is a character device", dropped);
        }
        // The last two console lines are compared because the report stands somewhere before them,
        // at a place that depends on which kind of disk the test got.
        Assert.Equal(new[] { "[error] second", "[info] third" }, lines[^2..]);
    }

    [Fact]
    public void TheFileRotatesPastItsSizeKeepingOneOldFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pindle-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, DebugLog.FileName);
            // A file already past the size is moved aside when the log opens.
            File.WriteAllText(file, new string('x', 300) + "\n");
            using (var log = new DebugLog(file, TextWriter.Null, rotateBytes: 100))
            {
                // Checked before anything is logged, so the move can only have happened on
                // opening. The length is 300 letters and one newline.
                Assert.Equal(301, new FileInfo(file + ".1").Length);
                for (int i = 0; i < 12; i++) log.Info("line " + i + new string('.', 20));
            }

            // Lines of 34 bytes or more, 100 bytes to a file: three lines a file, and only the last two files are kept.
            Assert.Equal(Enumerable.Range(9, 3).Select(i => "[info] line " + i + new string('.', 20)), File.ReadAllLines(file));
            Assert.Equal(Enumerable.Range(6, 3).Select(i => "[info] line " + i + new string('.', 20)), File.ReadAllLines(file + ".1"));
            Assert.Equal(new[] { DebugLog.FileName, DebugLog.FileName + ".1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
