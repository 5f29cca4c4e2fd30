namespace Pindle.Platform.Storage;

/// <summary>Where the player's files live: an explicit directory, else the XDG data home.</summary>
public static class DataDirectory
{
    public const string AppFolder = "pindle";

    /// <summary>
    /// <paramref name="overrideDir"/> when given, else <c>$XDG_DATA_HOME/pindle</c>, else
    /// <c>~/.local/share/pindle</c>, as a full path. Tries to create it; a failure is left to the
    /// store and the log, which report it with the path.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        string dir = Locate(overrideDir);
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { }
        return dir;
    }

    /// <summary>The same path as <see cref="Resolve"/>, without creating anything.</summary>
    public static string Locate(string? overrideDir) =>
        ResolvePath(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The path alone, with the environment and home given (no file system access).</summary>
    internal static string ResolvePath(string? overrideDir, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        // A relative XDG_DATA_HOME is invalid and is to be ignored.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        if (string.IsNullOrEmpty(home)) home = env("HOME") ?? ".";
        return Path.GetFullPath(Path.Combine(home, ".local", "share", AppFolder));
    }
}
