using System.Diagnostics;

namespace Pindle.Tests.Support;

/// <summary>
/// A folder on a disk that misbehaves. Full: where the tests may mount (as root) a small tmpfs filled to the last
/// byte, a real full filesystem; elsewhere a plain folder whose chosen files are links to <c>/dev/full</c>, which
/// refuses every write the same way (ENOSPC). Read-only: a small tmpfs remounted read-only (as root, permission
/// bits stop nothing, so only a read-only mount makes a real read-only folder).
/// </summary>
public sealed class TestDisk : IDisposable
{
    private readonly bool _mounted;

    private TestDisk(string dir, bool mounted)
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
    public static TestDisk Full(Action<string>? beforeFull = null, params string[] fullFiles) => Full(beforeFull, leaveFreeBytes: 0, fullFiles);

    /// <summary>As <see cref="Full(Action{string}?, string[])"/>, with <paramref name="leaveFreeBytes"/> still free on the tmpfs.</summary>
    public static TestDisk Full(Action<string>? beforeFull, long leaveFreeBytes, params string[] fullFiles)
    {
        string dir = NewFolder();
        if (Mount(dir))
        {
            beforeFull?.Invoke(dir);
            Fill(dir, leaveFreeBytes);
            return new TestDisk(dir, mounted: true);
        }
        beforeFull?.Invoke(dir);
        foreach (var name in fullFiles)
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) File.Delete(path);
            File.CreateSymbolicLink(path, "/dev/full");
        }
        return new TestDisk(dir, mounted: false);
    }

    /// <summary>A read-only folder holding what <paramref name="before"/> put in, or null where nothing can be mounted.</summary>
    public static TestDisk? ReadOnly(Action<string> before)
    {
        string dir = NewFolder();
        if (!Mount(dir))
        {
            Directory.Delete(dir);
            return null;
        }
        before(dir);
        Run("mount", "-o", "remount,ro", dir);
        return new TestDisk(dir, mounted: true);
    }

    /// <summary>True where the tests can mount a small filesystem of their own.</summary>
    public static bool CanMount { get; } = Probe();

    private static bool Probe()
    {
        using var disk = ReadOnly(_ => { });
        return disk != null;
    }

    private static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pindle-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    // PINDLE_TEST_NO_MOUNT=1 takes the /dev/full road even as root, to check it.
    private static bool Mount(string dir) =>
        Environment.GetEnvironmentVariable("PINDLE_TEST_NO_MOUNT") != "1" && Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", dir);

    public void Dispose()
    {
        if (_mounted) Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }

    private static void Fill(string dir, long leaveFreeBytes)
    {
        if (leaveFreeBytes > 0)
        {
            long available = new DriveInfo(dir).AvailableFreeSpace;
            File.WriteAllBytes(Path.Combine(dir, "filler"), new byte[Math.Max(0, available - leaveFreeBytes)]);
            return;
        }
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
