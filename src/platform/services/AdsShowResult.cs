namespace Pindle.Platform.Services;

/// <summary>How a shown video ended.</summary>
public enum ShowResult
{
    /// <summary>The video could not be shown: the service was not initialised or the placement was not ready.</summary>
    Failed,
    /// <summary>The viewer closed the video before its end.</summary>
    Skipped,
    /// <summary>The video ran to its end.</summary>
    Finished,
}
