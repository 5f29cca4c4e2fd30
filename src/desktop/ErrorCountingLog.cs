using Pindle.Platform.Services;

namespace Pindle.Desktop;

/// <summary>Passes every line on and counts the error lines, so a long run can fail on the first one.</summary>
public sealed class ErrorCountingLog : IDebugLog
{
    private readonly IDebugLog _inner;

    public ErrorCountingLog(IDebugLog inner) => _inner = inner;

    public int Errors { get; private set; }
    public string? FirstError { get; private set; }

    public void Info(string message) => _inner.Info(message);

    public void Error(string message)
    {
        Errors++;
        FirstError ??= message;
        _inner.Error(message);
    }
}
