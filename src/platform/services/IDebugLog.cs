namespace Pindle.Platform.Services;

/// <summary>The debug log: plain text lines at two levels.</summary>
public interface IDebugLog
{
    void Info(string message);
    void Error(string message);
}
