using System.Diagnostics;

namespace Pindle.Tests.Support;

/// <summary>
/// A folder on a disk with no room left. Where the tests may mount (as root) it is a small tmpfs filled to the
/// last byte, a real full filesystem; elsewhere it is a plain folder whose chosen files are links to
/// <c>/dev/full</c>, which refuses every write the same way (ENOSPC).
/// </summary>
public sealed class FullDisk : IDisposable
{
    private readonly bool _mounted;

    private FullDisk(string dir, bool mounted)
    {
        Dir = dir;
        _mounted = mounted;
    }

    public string Dir { get; }

    /// <summary>True on a real full filesystem, false when files are links to /dev/full.</summary>
    public bool IsRealFilesystem => _mounted;

    /// <summary>
    /// A fresh folder; <paramref name="beforeFull"/> puts files in while there is still room (on the tmpfs), and
    /// <paramref name="fullFiles"/> names the files that must refuse writes (links to /dev/full without a tmpfs).
    /// </summary>
    public static FullDisk Create(Action<string>? beforeFull = null, params string[] fullFiles)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pindle-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", dir))
        {
            beforeFull?.Invoke(dir);
            Fill(dir);
            return new FullDisk(dir, mounted: true);
        }
        beforeFull?.Invoke(dir);
        foreach (var name in fullFiles)
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) File.Delete(path);
            File.CreateSymbolicLink(path, "/dev/full");
        }
        return new FullDisk(dir, mounted: false);
    }

    public void Dispose()
    {
        if (_mounted) Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }

    private static void Fill(string dir)
    {
        using var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException) { }
        // Whatever partial page is left, take it too.
        try
        {
            while (true) filler.Write(block, 0, 1);
        }
        catch (IOException) { }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
