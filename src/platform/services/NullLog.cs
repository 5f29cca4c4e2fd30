namespace Pindle.Platform.Services;

/// <summary>Swallows lines; for objects outside any scene.</summary>
public sealed class NullLog : IDebugLog
{
    public static readonly NullLog Instance = new();
    public void Info(string message) { }
    public void Error(string message) { }
}
