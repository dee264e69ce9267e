using System.Runtime.InteropServices;

namespace Zarvik.UpdateServer;

/// <summary>Where a path really leads: its real path with every symbolic link along it resolved, and whether that
/// names a regular file. A name of the served folder may be a link; what it leads to decides what is served.</summary>
static class RealFile
{
    /// <summary>The real path of <paramref name="path"/> (a full path), or null when it, or a link along it, leads nowhere.</summary>
    public static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // No realpath here: the last link is followed (folders in the path are taken as they are).
            try { return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? (Path.Exists(path) ? path : null); }
            catch (IOException) { return null; }
        }
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    /// <summary>Whether <paramref name="realPath"/> names a regular file, not a folder, device, pipe or socket (where the
    /// file type cannot be read, as off Linux, any existing file that is not a folder counts).</summary>
    public static bool IsRegular(string realPath)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(realPath);
        var buffer = new byte[256]; // struct statx, the same on every architecture
        if (statx(AtCurrentFolder, realPath, 0, StatxType, buffer) != 0) return false;
        var mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
        return (mode & FileTypeMask) == RegularFile;
    }

    const int AtCurrentFolder = -100;
    const uint StatxType = 1;
    const int StatxModeOffset = 28;
    const int FileTypeMask = 0xF000, RegularFile = 0x8000;

    [DllImport("libc")]
    static extern IntPtr realpath(string path, IntPtr resolved);

    [DllImport("libc")]
    static extern void free(IntPtr pointer);

    [DllImport("libc")]
    static extern int statx(int folder, string path, int flags, uint mask, byte[] buffer);
}
