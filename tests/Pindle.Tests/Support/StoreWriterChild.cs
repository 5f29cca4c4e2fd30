using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pindle.Tests.Support;

/// <summary>
/// The writer helper (tests/Pindle.StoreWriter) as a child process: it commits numbered writes to one store and
/// prints each number once committed, so a test can kill it at a chosen moment and check what the file kept.
/// </summary>
public sealed class StoreWriterChild : IDisposable
{
    private readonly Process _process;
    // Lines arrive on pool threads; both pipes are drained so the child never blocks on them.
    private readonly BlockingCollection<int> _acknowledged = new();
    private readonly StringBuilder _errors = new();

    public StoreWriterChild(string databasePath, int? firstWrite = null)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Pindle.StoreWriter.dll");
        if (!File.Exists(writer)) throw new FileNotFoundException("the writer helper is built next to the tests", writer);
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(databasePath);
        if (firstWrite != null) info.ArgumentList.Add(firstWrite.Value.ToString(CultureInfo.InvariantCulture));
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) _acknowledged.CompleteAdding();
            else if (int.TryParse(e.Data, out int n) && !_acknowledged.IsAddingCompleted) _acknowledged.Add(n);
        };
        _process.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The highest write number the child has reported committed so far.</summary>
    public int LastAcknowledged { get; private set; }

    /// <summary>What the child wrote to its error stream, for failure messages.</summary>
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Waits for the next committed write; false if none came within the timeout (a hung child).</summary>
    public bool WaitForNext(TimeSpan timeout)
    {
        if (!_acknowledged.TryTake(out int n, timeout)) return false;
        LastAcknowledged = n;
        return true;
    }

    /// <summary>Takes every acknowledgement already printed, without waiting.</summary>
    public void Drain()
    {
        while (_acknowledged.TryTake(out int n)) LastAcknowledged = n;
    }

    /// <summary>Kills the child wherever it is and takes what it printed before dying.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        Drain();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
