using System.Runtime.InteropServices;

namespace MergeMarch.Engine;

/// <summary>What stands at a path, looked at without following a link.</summary>
public enum EntryKind { Missing, File, Link, Directory, Other }

/// <summary>
/// The file operations the stores and readers of player data and content use, in one place so tests can put
/// faults between them and the disk (a read that is refused, a write cut short, a kill half-way). <see cref="Disk"/>
/// is the real file system. Nothing here follows a link when it writes: new files are created exclusively
/// and renames replace a link itself, never its target.
/// </summary>
public class DataFiles
{
    public static readonly DataFiles Disk = new();

    /// <summary>What stands at the path, without following a link; fifos and devices are <see cref="EntryKind.Other"/>.</summary>
    public virtual EntryKind Kind(string path)
    {
        if (Native.TryKind(path, out var kind)) return kind;
        var attributes = (int)new FileInfo(path).Attributes;
        if (attributes == -1) return EntryKind.Missing;
        var a = (FileAttributes)attributes;
        if ((a & FileAttributes.ReparsePoint) != 0) return EntryKind.Link;
        if ((a & FileAttributes.Directory) != 0) return EntryKind.Directory;
        return (a & FileAttributes.Device) != 0 ? EntryKind.Other : EntryKind.File;
    }

    /// <summary>
    /// Reads a whole file into <paramref name="buffer"/> (grown when too small) and returns its length; throws
    /// <see cref="FileTooLargeException"/> past <paramref name="maxBytes"/>. Call it only on a <see cref="EntryKind.File"/>.
    /// </summary>
    public virtual int ReadAll(string path, long maxBytes, ref byte[] buffer)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        if (buffer.Length < length + 1) buffer = new byte[length + 1];
        int total = 0;
        while (true)
        {
            // one byte more than the length: a file that grew while it was read is caught too
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) return total;
            total += n;
            if (total > maxBytes) throw new FileTooLargeException(path, total, maxBytes);
            if (total == buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
        }
    }

    public byte[] ReadAll(string path, long maxBytes)
    {
        var buffer = Array.Empty<byte>();
        int n = ReadAll(path, maxBytes, ref buffer);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>Creates the file (failing when anything stands at the path, a link included), writes it and flushes it to disk.</summary>
    public virtual void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, data, 0);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>Renames over the target (atomic on one file system); a link at the target is replaced, not followed.</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Renames, failing when the target exists.</summary>
    public virtual void Move(string from, string to) => File.Move(from, to, overwrite: false);

    /// <summary>Deletes a file or a link (never what a link points to).</summary>
    public virtual void Delete(string path) => File.Delete(path);

    public virtual void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>Flushes a folder's entries to disk, so a rename in it survives a power cut; nothing where the platform has no way.</summary>
    public virtual void FlushFolder(string path) => Native.FlushFolder(path);

    /// <summary>Appends to a file, creating it when missing.</summary>
    public virtual void Append(string path, ReadOnlySpan<byte> data)
    {
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(data);
    }

    static class Native
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        const uint StatxType = 1;
        const int ModeOffset = 28; // stx_mode in struct statx, the same on every Linux architecture
        const int ENOENT = 2, ENOTDIR = 20;

        static bool _noStatx = !OperatingSystem.IsLinux();
        static bool _noFsync = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

        [ThreadStatic] static byte[]? _statBuffer;

        public static bool TryKind(string path, out EntryKind kind)
        {
            kind = EntryKind.Missing;
            if (_noStatx) return false;
            var buffer = _statBuffer ??= new byte[256];
            int r;
            try { r = statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatx = true;
                return false;
            }
            if (r != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return true;
                return false;
            }
            int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
            kind = mode switch
            {
                0x8000 => EntryKind.File,
                0x4000 => EntryKind.Directory,
                0xA000 => EntryKind.Link,
                _ => EntryKind.Other,
            };
            return true;
        }

        public static void FlushFolder(string path)
        {
            if (_noFsync) return;
            int fd;
            try { fd = open(path, 0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noFsync = true;
                return;
            }
            if (fd < 0) throw new IOException($"cannot open the folder {path} to flush it (errno {Marshal.GetLastPInvokeError()})");
            int r = fsync(fd);
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            if (r != 0) throw new IOException($"cannot flush the folder {path} (errno {errno})");
        }

#pragma warning disable SYSLIB1054 // plain blittable calls; the generated form needs unsafe code
#pragma warning disable CA2101 // paths go as UTF-8 (MarshalAs), as libc reads them; the rule only looks at CharSet
        [DllImport("libc", SetLastError = true)]
        static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        static extern int close(int fd);
#pragma warning restore CA2101
#pragma warning restore SYSLIB1054
    }
}

/// <summary>A file over the size a reader accepts; it was not read.</summary>
public sealed class FileTooLargeException(string path, long length, long maxBytes)
    : IOException($"{path} is {length} bytes or more, over the limit of {maxBytes} bytes")
{
    public string Path { get; } = path;
    public long MaxBytes { get; } = maxBytes;
}
