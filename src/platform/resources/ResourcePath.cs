namespace Pindle.Platform.Resources;

/// <summary>Resource paths name things inside the content folder and nothing else.</summary>
public static class ResourcePath
{
    /// <summary>
    /// Accepts relative, '/'-separated paths of plain names. Refuses absolute paths, drive letters,
    /// backslashes, "." and ".." segments, empty segments and control characters.
    /// </summary>
    public static bool TryNormalise(string? path, out string normalised)
    {
        normalised = "";
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':')) return false;
        foreach (char ch in path) if (char.IsControl(ch)) return false;
        var parts = path.TrimEnd('/').Split('/');
        foreach (var part in parts)
            if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length == 0) return false;
        normalised = string.Join('/', parts);
        return true;
    }
}
