using Microsoft.Data.Sqlite;
using Pindle.Backend;
using Pindle.Desktop;
using Pindle.Platform.Hosting;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.Tests.Support;
using Xunit;

namespace Pindle.Tests.Reliability;

/// <summary>
/// The game's start as the player meets it, most of it in real child processes: options that would reach a
/// player's progress by accident, a second game on the same progress, a full disk, a missing library, and the
/// level describer that must leave a data dir exactly as it found it.
/// </summary>
public sealed class StartupTests : IDisposable
{
    private const string Level42 =
        "{\"currentLevel\":42,\"gemCount\":7,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[\"cat\"]}";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pindle-startup-" + Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static void StoreSave(string dataDir, string text)
    {
        Directory.CreateDirectory(dataDir);
        using var store = new SqlitePreferenceStore(Path.Combine(dataDir, SqlitePreferenceStore.FileName), new MemoryLog());
        store.SetString("save", text);
    }

    public static TheoryData<string[], string> BadOptions => new()
    {
        // An empty folder name used to mean the default one: attract mode played over the player's own progress.
        { ["--autoplay", "--data-dir", ""], "--data-dir needs a folder name" },
        { ["--autoplay", "--data-dir="], "--data-dir needs a folder name" },
        { ["--soak-levels", "3", "--data-dir", "  "], "--data-dir needs a folder name" },
        { ["--describe-level", "3", "--autoplay"], "--describe-level only prints a level" },
        { ["--soak-levels", "2", "--describe-level", "3"], "--describe-level only prints a level" },
        // An empty folder for the sounds used to end in an unhandled exception (exit 134).
        { ["--dump-sounds", ""], "--dump-sounds needs a folder name" },
        { ["--screenshot", " "], "--screenshot needs a file name" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void OptionsThatWouldReachThePlayersProgressByAccidentAreBadOptions(string[] args, string error)
    {
        Assert.Null(new GameCommandLine(Pindle.Demos.Scenes.Names).Parse(args, out var message));
        Assert.Contains(error, message);
        Assert.Equal(2, DesktopHost.RunFromCommandLine(args, (_, _) => throw new InvalidOperationException("no scene for bad options")));
    }

    [Fact]
    public void AttractModeWithoutADataDirNeverTouchesTheDefaultOne()
    {
        var env = new Dictionary<string, string> { ["HOME"] = _dir, ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg") };
        var (exit, _, err) = PindleProcess.Run(["--autoplay", "--headless", "--frames", "5"], env);

        Assert.True(exit == 0, err);
        Assert.False(Directory.Exists(Path.Combine(_dir, "xdg", "pindle")));
        Assert.False(Directory.Exists(Path.Combine(_dir, ".local", "share", "pindle")));
    }

    [Fact]
    public void DescribingALevelLeavesTheDataDirAsItFoundIt()
    {
        // A fresh folder stays unmade.
        string fresh = Path.Combine(_dir, "fresh");
        var (exit, output, err) = PindleProcess.Run(["--describe-level", "13", "--data-dir", fresh]);
        Assert.True(exit == 0, err);
        Assert.Contains("\"levelId\":\"level13\"", output);
        Assert.False(Directory.Exists(fresh), "describing a level made the data dir");

        // A store in another journal mode keeps it, and every byte.
        string kept = Path.Combine(_dir, "kept");
        Directory.CreateDirectory(kept);
        string db = Path.Combine(kept, SqlitePreferenceStore.FileName);
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = "PRAGMA journal_mode=DELETE; CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL); INSERT INTO prefs VALUES('save', $v);";
            command.Parameters.AddWithValue("$v", Level42);
            command.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(db);
        (exit, output, err) = PindleProcess.Run(["--describe-level", "13", "--data-dir", kept]);
        Assert.True(exit == 0, err);
        Assert.Equal(before, File.ReadAllBytes(db));
        Assert.Equal(new[] { SqlitePreferenceStore.FileName }, Directory.GetFiles(kept).Select(Path.GetFileName));
    }

    [Fact]
    public void ASecondGameOnTheSameDataDirPlaysOnACopyInMemoryAndStaysOutOfTheFirstOnesLog()
    {
        string data = Path.Combine(_dir, "data");
        StoreSave(data, Level42);
        string logFile = Path.Combine(data, DebugLog.FileName);
        using var first = new PindleProcess(["--headless", "--frames", "100000000", "--data-dir", data]);
        Assert.True(first.WaitForErr("Saving data...", TimeSpan.FromSeconds(60)), "the first game did not start: " + first.Err);
        int linesBefore = File.ReadAllLines(logFile).Length;

        var (exit, _, err) = PindleProcess.Run(["--headless", "--frames", "3", "--data-dir", data]);

        Assert.True(exit == 0, err);
        Assert.Contains($"{data} is in use by another running game", err);
        // It read the first game's progress, and wrote none of its lines into the first game's log.
        Assert.Contains("Save file found", err);
        Assert.DoesNotContain("No save file found.", err);
        Assert.Equal(linesBefore, File.ReadAllLines(logFile).Length);

        // However the first game ends, the system lets go of its lock: the next start has the folder to itself.
        first.Kill();
        (exit, _, err) = PindleProcess.Run(["--headless", "--frames", "3", "--data-dir", data]);
        Assert.True(exit == 0, err);
        Assert.DoesNotContain("in use by another running game", err);
    }

    // The same progress as Level42, in a form the game never writes: any save it makes changes the stored text.
    private static readonly string Level42AsEdited = Level42.Replace(",", ", ");

    [Fact]
    public void AFolderLockThatCannotBeTakenMeansAGameInMemoryNeverUnlockedWritesToTheStore()
    {
        string data = Path.Combine(_dir, "data");
        StoreSave(data, Level42AsEdited);
        Directory.CreateDirectory(Path.Combine(data, DataDirectoryLock.FileName));

        var (exit, _, err) = PindleProcess.Run(["--headless", "--frames", "3", "--data-dir", data]);

        // It used to log one [info] line and play on the real store: two such games wrote over each other.
        Assert.True(exit == 0, err);
        Assert.Contains($"cannot lock {data} against a second game", err);
        Assert.Contains("nothing is saved", err);
        Assert.Contains("Save file found", err);
        Assert.Equal(Level42AsEdited, PreferenceStoreFactory.OpenCopy(data).GetString("save"));
    }

    public static TheoryData<string, string[]> SpecialFiles => new()
    {
        { SqlitePreferenceStore.FileName, [] },
        { SqlitePreferenceStore.FileName + "-journal", [] },
        { DebugLog.FileName, [] },
        { SqlitePreferenceStore.FileName, ["--describe-level", "13"] },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void ANamedPipeWhereAFileShouldBeIsNamedAndTheGameStartsWithoutOpeningIt(string name, string[] extra)
    {
        string data = Path.Combine(_dir, "data");
        if (name != SqlitePreferenceStore.FileName) StoreSave(data, Level42);
        Directory.CreateDirectory(data);
        Assert.True(MakeFifo(Path.Combine(data, name)), "mkfifo failed");

        var (exit, output, err) = PindleProcess.Run(["--headless", "--frames", "3", "--data-dir", data, .. extra]);

        // Each of these used to wait for ever for a writer to the pipe, before the first frame.
        Assert.True(exit == 0, err);
        Assert.Single(err.Split('\n'), l => l.StartsWith("[error]") && l.Contains(name + ": it is a named pipe (FIFO), not a regular file"));
        if (extra.Length > 0) Assert.Contains("\"levelId\":\"level13\"", output);
        else if (name != SqlitePreferenceStore.FileName) Assert.Contains("Save file found (", err);
    }

    private static bool MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void ASoakStoppedByASignalSaysStoppedAndFails(string signal, int exitCode)
    {
        using var soak = new PindleProcess(["--soak-levels", "50", "--data-dir", Path.Combine(_dir, "soak")]);
        // A first block delivered: the soak's own loop runs.
        Assert.True(soak.WaitForErr("Haptic:", TimeSpan.FromSeconds(60)), "the soak did not start: " + soak.Err);

        soak.Signal(signal);

        // It used to print "soak: ok, levels played 7 of 50" and exit 0: a script counted it as passed.
        Assert.Equal(exitCode, soak.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Matches(@"soak: stopped, levels played \d+ of 50", soak.Out);
    }

    [Fact]
    public void AFullDiskAtStartUpIsARunInMemoryNotACrash()
    {
        using var disk = TestDisk.Full(dir => StoreSave(dir, Level42), DebugLog.FileName, SqlitePreferenceStore.FileName + "-wal");

        var (exit, _, err) = PindleProcess.Run(["--headless", "--frames", "3", "--data-dir", disk.Dir]);

        // Both the store's error line and the log's own used to throw here (exit 134).
        Assert.True(exit == 0, err);
        Assert.Contains("Save file found (", err);
        Assert.Contains("in memory only", err);
        Assert.Equal(Level42, PreferenceStoreFactory.OpenCopy(disk.Dir).GetString("save"));
    }

    [Fact]
    public void AMissingNativeLibraryIsOneClearLineAndExit1()
    {
        // The game's files without the SQLite library, as a broken install has them.
        string program = Path.Combine(_dir, "program");
        string built = AppContext.BaseDirectory;
        Directory.CreateDirectory(program);
        foreach (var file in Directory.GetFiles(built)) File.Copy(file, Path.Combine(program, Path.GetFileName(file)));
        CopyTree(Path.Combine(built, "content"), Path.Combine(program, "content"));
        CopyTree(Path.Combine(built, "runtimes", "linux-x64"), Path.Combine(program, "runtimes", "linux-x64"));
        foreach (var lib in Directory.GetFiles(program, "libe_sqlite3*", SearchOption.AllDirectories)) File.Delete(lib);

        var (exit, output, err) = PindleProcess.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data")], programDir: program);

        Assert.Equal(1, exit);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("pindle:"));
        Assert.StartsWith("pindle: a native library the game needs cannot be loaded (", line);
        Assert.Contains("e_sqlite3", line);
        Assert.DoesNotContain("   at ", err + output);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
