using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pindle.Platform.Hosting;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Managers;

namespace Pindle.Desktop;

/// <summary>
/// Attract mode over many levels, headless, as a check that long play stays sound: after every level the
/// save document on disk must parse and be well formed, no error line may appear, and the managed heap is
/// sampled at level 10 and at the end. Prints one summary line; the exit code is 1 on any fault.
/// </summary>
public sealed class SoakRun
{
    public const int MemorySampleLevel = 10;
    private const int ProgressEvery = 10;

    private readonly HeadlessHost _host;
    private readonly AutoPlayer _player;
    private readonly ErrorCountingLog _log;
    private readonly string _databasePath;
    private readonly int _levels;
    private int _invalidSaves;
    private string? _firstInvalid;
    private long _memoryAtSample = -1;
    private volatile bool _stopRequested;
    // The shell's code for a run ended by the signal: 128 + its number (130 for SIGINT, 143 for SIGTERM).
    private volatile int _stopExitCode;

    public SoakRun(HeadlessHost host, AutoPlayer player, ErrorCountingLog log, string dataDir, int levels)
    {
        _host = host;
        _player = player;
        _log = log;
        _databasePath = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        _levels = levels;
    }

    public int Run(TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        _player.LevelPlayed += OnLevelPlayed;
        // Ctrl+C or a kill ends a long run early with its summary, so a cut-short soak still reports.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        // The longest an attempt may take before the player gives it up, with room for the result screens.
        long framesPerLevelLimit = (long)((_player.attemptTimeLimit + 60f) / _host.FrameDelta);
        long frames = 0, framesAtLastLevel = 0;
        int played = 0;
        string? fault = null;
        try
        {
            while (_player.LevelsPlayed < _levels && !_stopRequested)
            {
                _host.Frame();
                frames++;
                if (_player.LevelsPlayed != played)
                {
                    played = _player.LevelsPlayed;
                    framesAtLastLevel = frames;
                    if (played % ProgressEvery == 0 && played < _levels)
                        output.WriteLine($"soak: {played} levels (won {_player.LevelsWon}, lost {_player.LevelsLost}, given up {_player.LevelsGivenUp}), errors {_log.Errors}, invalid saves {_invalidSaves}, {frames} frames, {clock.Elapsed.TotalSeconds:0} s");
                }
                else if (frames - framesAtLastLevel > framesPerLevelLimit)
                {
                    fault = $"no level ended in {framesPerLevelLimit} frames (at level {CurrentLevel()}; {StuckState()})";
                    break;
                }
            }
        }
        catch (Exception e)
        {
            fault = "the frame loop threw: " + e;
        }
        finally
        {
            _player.LevelPlayed -= OnLevelPlayed;
        }
        // The last level's check ran when it ended; this one sees the document written after it.
        CheckStoredSave();
        long memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);

        bool failed = fault != null || _log.Errors > 0 || _invalidSaves > 0;
        if (fault != null) output.WriteLine("soak: " + fault);
        // A cut-short soak is no pass, whatever it saw: a script that counts exit codes must not count it.
        string verdict = failed ? "FAILED" : _stopRequested ? "stopped" : "ok";
        if (_log.FirstError != null) output.WriteLine("soak: first error line: " + _log.FirstError);
        if (_firstInvalid != null) output.WriteLine("soak: first invalid save: " + _firstInvalid);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {verdict}, levels played {_player.LevelsPlayed} of {_levels} (won {_player.LevelsWon}, lost {_player.LevelsLost}, given up {_player.LevelsGivenUp}), " +
            $"reached level {CurrentLevel()}, errors {_log.Errors}, invalid saves {_invalidSaves}, " +
            $"managed memory at level {MemorySampleLevel} {Megabytes(_memoryAtSample)}, at the end {Megabytes(memoryAtEnd)}, " +
            $"{frames} frames, {clock.Elapsed.TotalSeconds:0.0} s"));
        return failed ? 1 : _stopRequested ? _stopExitCode : 0;
    }

    private void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopExitCode = context.Signal == PosixSignal.SIGINT ? 130 : 143;
        _stopRequested = true;
    }

    private void OnLevelPlayed()
    {
        CheckStoredSave();
        if (_player.LevelsPlayed == MemorySampleLevel) _memoryAtSample = GC.GetTotalMemory(forceFullCollection: true);
    }

    // Reads the file through a connection of its own: what a restart would find, not the game's cached copy.
    private void CheckStoredSave()
    {
        string? problem;
        try
        {
            using var store = new SqlitePreferenceStore(_databasePath, new MemoryLog());
            problem = SaveDocumentCheck.FindProblem(store.GetString(SaveManager.SaveKey));
        }
        catch (Exception e)
        {
            problem = "the store cannot be read: " + e.Message;
        }
        if (problem == null) return;
        _invalidSaves++;
        _firstInvalid ??= $"after {_player.LevelsPlayed} levels: {problem}";
    }

    // What a stuck run was doing, so the fault line says where to look.
    private static string StuckState()
    {
        var levels = LevelManager.Instance;
        var ui = levels?.UI;
        var claw = ClawController.Instance;
        return string.Create(CultureInfo.InvariantCulture,
            $"claw {claw?.state.ToString() ?? "none"}, paused {ui?.isPaused}, fading {ui?.IsFading}, collection open {ui?.IsCollectionOpen}, start screen {ui?.IsStartScreenUp}, blocks left {levels?.currentLevel?.blocks.Count}, points {levels?.levelPoints}");
    }

    private static int CurrentLevel() => LevelManager.Instance?.currentLevelNumber ?? 0;

    private static string Megabytes(long bytes) =>
        bytes < 0 ? "n/a" : string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.0} MB");
}
