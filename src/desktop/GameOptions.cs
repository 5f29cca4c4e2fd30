namespace Pindle.Desktop;

/// <summary>What the command line asked for; the scene builder reads it too.</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Headless { get; init; }
    /// <summary>Exit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>A named demo scene instead of the game.</summary>
    public string? Demo { get; init; }
    /// <summary>Every advert placement reports not ready.</summary>
    public bool AdsUnavailable { get; init; }
    /// <summary>Print this level as JSON and exit.</summary>
    public int? DescribeLevel { get; init; }
    /// <summary>Attract mode: the game plays itself.</summary>
    public bool AutoPlay { get; init; }
    /// <summary>Attract mode headless until this many levels are played.</summary>
    public int? SoakLevels { get; init; }
    public bool ReportStartup { get; init; }
    /// <summary>Write every sound effect as a WAV file into this folder and exit.</summary>
    public string? DumpSoundsDir { get; init; }
    /// <summary>The frame-rate readout is shown from the first frame (F3 toggles it either way).</summary>
    public bool ShowFps { get; init; }
    /// <summary>Write the game's icon as a PNG file here and exit.</summary>
    public string? WriteIconPath { get; init; }
    /// <summary>Print the version and the commit of the build and exit.</summary>
    public bool Version { get; init; }
    public bool Help { get; init; }
}
