using System.Reflection;

namespace Pindle.Desktop;

/// <summary>
/// The version and the commit the program was built from. The build puts the commit after a '+' in the
/// assembly's informational version when it runs inside a git checkout; a build from an export has none.
/// </summary>
internal static class BuildInfo
{
    public static string VersionLine => Describe(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    internal static string Describe(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "pindle (version unknown)";
        int plus = informational.IndexOf('+');
        if (plus < 0 || plus == informational.Length - 1) return $"pindle {informational} (built outside git: commit unknown)";
        return $"pindle {informational[..plus]} (commit {informational[(plus + 1)..]})";
    }
}
