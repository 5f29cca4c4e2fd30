namespace Pindle.Platform.Services;

/// <summary>A log that keeps its lines in memory; used by tests and as the fallback before a real log exists.</summary>
public sealed class MemoryLog : IDebugLog
{
    private readonly List<(bool IsError, string Text)> _lines = new();
    private readonly IDebugLog? _forward;

    public MemoryLog(IDebugLog? forward = null) { _forward = forward; }

    public IReadOnlyList<(bool IsError, string Text)> Lines => _lines;
    public IEnumerable<string> Errors => _lines.Where(l => l.IsError).Select(l => l.Text);
    public IEnumerable<string> Infos => _lines.Where(l => !l.IsError).Select(l => l.Text);

    public void Info(string message) { _lines.Add((false, message)); _forward?.Info(message); }
    public void Error(string message) { _lines.Add((true, message)); _forward?.Error(message); }
    public void Clear() => _lines.Clear();
}
