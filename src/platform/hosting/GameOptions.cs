namespace Pindle.Platform.Hosting;

/// <summary>What the command line asked for; the scene builder reads it too.</summary>
public sealed class GameOptions
{
    public string? DataDir { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Headless { get; set; }
    /// <summary>Exit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>A named demo scene instead of the game.</summary>
    public string? Demo { get; set; }
    public bool Help { get; set; }
    /// <summary>Options added later that the host does not know by name.</summary>
    public Dictionary<string, string?> Extra { get; } = new();
}
