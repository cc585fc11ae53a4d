using System.Runtime.InteropServices;
using System.Text;

namespace Plummet.Engine;

/// <summary>
/// Careful file access for files the user or the world may have replaced: a named pipe blocks an open for reading
/// until someone writes to it, and a device such as /dev/zero never ends, so only regular files are opened and
/// every read stops at a cap whatever length the file reports.
/// </summary>
public static partial class Files
{
    /// <summary>What <paramref name="path"/> names, following symbolic links, without opening it.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var mode = UnixMode(path);
            if (mode is int m)
            {
                if (m < 0) return FileKind.Missing;
                return (m & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    _ => FileKind.Other,
                };
            }
        }
        // Elsewhere (or without the system call) the attributes tell folders and devices apart.
        try
        {
            var attributes = File.GetAttributes(path);
            if ((attributes & FileAttributes.Directory) != 0) return FileKind.Directory;
            return (attributes & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>The whole content of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">when nothing is there.</exception>
    /// <exception cref="IOException">when it is not a regular file, is larger than the cap, or cannot be
    /// read.</exception>
    public static byte[] ReadRegular(string path, int maxBytes)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: throw new FileNotFoundException($"{path} does not exist", path);
            case FileKind.Directory: throw new IOException($"{path} is a folder, not a file");
            case FileKind.Other: throw new IOException($"{path} is not a regular file (a pipe or a device?)");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        // The reported length is only a first guess: a file may grow while it is read, or report 0.
        var reported = stream.Length;
        var buffer = new byte[(int)Math.Clamp(reported + 1, 1, (long)maxBytes + 1)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > maxBytes) throw new IOException($"{path} is larger than {maxBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }
            var n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes) throw new IOException($"{path} is larger than {maxBytes} bytes");
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    /// <summary>A regular text file (UTF-8, or the encoding its byte order mark names) of at most
    /// <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadText(string path, int maxBytes)
    {
        var bytes = ReadRegular(path, maxBytes);
        using var reader =
            new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Forces a folder's entries (a rename just made in it) to disk, where the system allows it; a power
    /// cut could otherwise undo a rename that was reported done. Failures are ignored: not every file system
    /// flushes folders.</summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            var fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Makes <paramref name="newPath"/> a second name of the file <paramref name="existing"/>, where the
    /// system and the file system allow it; false otherwise (the caller copies instead).</summary>
    public static bool TryHardLink(string existing, string newPath)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try { return link(existing, newPath) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The mode bits of what the path names (links followed), -1 when nothing is there, null when the
    /// system cannot tell.</summary>
    private static unsafe int? UnixMode(string path)
    {
        const int AtFdCwd = -100, StatxType = 1, ENOENT = 2, ENOTDIR = 20;
        var buffer = stackalloc byte[512];
        try
        {
            int result;
            if (OperatingSystem.IsLinux())
            {
                // statx's layout is the same on every Linux architecture: stx_mode is 16 bits at offset 28.
                result = statx(AtFdCwd, path, 0, StatxType, buffer);
                if (result == 0) return *(ushort*)(buffer + 28);
            }
            else
            {
                // 64-bit inode stat on macOS: st_mode is 16 bits at offset 4, after the 32-bit st_dev.
                result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat_x64(path, buffer)
                    : stat_arm64(path, buffer);
                if (result == 0) return *(ushort*)(buffer + 4);
            }
            var errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR ? -1 : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", StringMarshalling = StringMarshalling.Utf8,
        SetLastError = true)]
    private static unsafe partial int stat_x64(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int stat_arm64(string path, byte* buffer);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int link(string existing, string newPath);

    [LibraryImport("libc")]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
