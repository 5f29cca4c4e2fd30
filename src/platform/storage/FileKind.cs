using System.Runtime.InteropServices;

namespace Pindle.Platform.Storage;

/// <summary>
/// What a path names, asked before the game opens one of its files: opening a named pipe waits for a writer that
/// never comes, and reading a device never ends, so only a regular file (or nothing yet) is opened as a file, and
/// only a folder (or nothing yet) as the data dir. The answers are sentences for the messages that name the path.
/// </summary>
public static partial class FileKind
{
    private const int AtFdCwd = -100, StatxType = 0x1, ModeOffset = 28, StatxSize = 256;
    private const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000, RegularFile = 0x8000, Socket = 0xC000;

    /// <summary>Null when <paramref name="path"/> is a regular file or absent (links followed); else why it is not one.</summary>
    public static string? NotAFile(string path) => TypeOf(path) switch
    {
        null or RegularFile => null,
        Folder => "it is a folder, not a file",
        var type => $"it is {Describe(type.Value)}, not a regular file",
    };

    /// <summary>Null when <paramref name="path"/> is a folder or absent (links followed); else what it is instead.</summary>
    public static string? NotAFolder(string path) => TypeOf(path) switch
    {
        null or Folder => null,
        RegularFile => "it is a file where a folder should be",
        var type => $"it is {Describe(type.Value)} where a folder should be",
    };

    private static string Describe(int type) => type switch
    {
        Fifo => "a named pipe (FIFO)",
        CharDevice => "a character device",
        BlockDevice => "a block device",
        Socket => "a socket",
        _ => "a special file",
    };

    // statx's record is the same on every Linux architecture, unlike stat's. Elsewhere (no statx) nothing is known
    // and the path is taken as what the caller wants: the open itself then reports what goes wrong.
    private static unsafe int? TypeOf(string path)
    {
        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return *(ushort*)(buffer + ModeOffset) & TypeMask;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
