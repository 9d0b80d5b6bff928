using System.Runtime.InteropServices;

namespace Quorvel.Engine;

/// <summary>
/// Only plain files are opened: a named pipe in place of a content file or the preferences would block the start
/// forever inside open(), and a device hands out endless bytes. The file's type is asked without opening it.
/// </summary>
public static class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // struct statx: mask, blksize (u32), attributes (u64), nlink, uid, gid (u32), then mode (u16)
    private const int TypeMask = 0xF000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static bool s_statxMissing;

    /// <summary>What the path is when it is not a plain file ("a named pipe", "a device"…), or null (a plain file, missing, or unknown).</summary>
    public static string? Kind(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux() || s_statxMissing) return null;
        var buf = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buf) != 0) return null; // missing or unreadable: the open says why
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_statxMissing = true;
            return null;
        }
        int mode = BitConverter.ToUInt16(buf, ModeOffset) & TypeMask;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a plain file",
        };
    }

    /// <summary>Throws an <see cref="IOException"/> naming what the path is when it is not a plain file.</summary>
    public static void Require(string path)
    {
        var kind = Kind(path);
        if (kind is not null) throw new IOException($"{path} is {kind}, not a plain file");
    }

    public static string ReadAllText(string path) { Require(path); return File.ReadAllText(path); }
    public static byte[] ReadAllBytes(string path) { Require(path); return File.ReadAllBytes(path); }
    public static FileStream OpenRead(string path) { Require(path); return File.OpenRead(path); }
}
