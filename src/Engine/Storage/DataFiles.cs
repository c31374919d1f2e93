using System.Runtime.InteropServices;

namespace MergeMarch.Engine;

/// <summary>What stands at a path, looked at without following a link.</summary>
public enum EntryKind { Missing, File, Link, Directory, Other }

/// <summary>
/// The file operations the stores and readers of player data and content use, in one place so tests can put
/// faults between them and the disk (a read that is refused, a write cut short, a kill half-way). <see cref="Disk"/>
/// is the real file system. Nothing here follows a link when it writes: new files are created exclusively
/// and renames replace a link itself, never its target. On Linux the disk's reads, writes and renames allocate
/// nothing managed once warm, so the preference file costs no garbage however often it is written.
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
    /// Reads a whole file into <paramref name="buffer"/> (grown when too small, at least doubled) and returns its length; throws
    /// <see cref="FileTooLargeException"/> past <paramref name="maxBytes"/>. Call it only on a <see cref="EntryKind.File"/>.
    /// </summary>
    public virtual int ReadAll(string path, long maxBytes, ref byte[] buffer)
    {
        if (Native.TryReadAll(path, maxBytes, ref buffer, out int read)) return read;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        if (buffer.Length < length + 1) buffer = new byte[Size(length, buffer.Length, maxBytes)];
        int total = 0;
        while (true)
        {
            // one byte more than the length: a file that grew while it was read is caught too
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) return total;
            total += n;
            if (total > maxBytes) throw new FileTooLargeException(path, total, maxBytes);
            if (total == buffer.Length) Grow(ref buffer, maxBytes);
        }
    }

    static void Grow(ref byte[] buffer, long maxBytes) => Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));

    // a kept buffer that is too small at least doubles, so a file that grows by a few bytes now and then is not a new array each time
    static long Size(long length, int current, long maxBytes) => Math.Min(maxBytes + 1, Math.Max(length + 1, current * 2L));

    public byte[] ReadAll(string path, long maxBytes)
    {
        var buffer = Array.Empty<byte>();
        int n = ReadAll(path, maxBytes, ref buffer);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>Creates the file (failing when anything stands at the path, a link included), writes it and flushes it to disk.</summary>
    public virtual void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        if (Native.TryWriteNew(path, data)) return;
        using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, data, 0);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>Renames over the target (atomic on one file system); a link at the target is replaced, not followed.</summary>
    public virtual void Replace(string from, string to)
    {
        if (!Native.TryRename(from, to)) File.Move(from, to, overwrite: true);
    }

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
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(data);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // how the managed API tells a write past the file-size limit (EFBIG)
            throw new IOException($"cannot append to {path}: File too large", e);
        }
    }

    /// <summary>
    /// The libc calls behind the disk on Linux: they allocate nothing managed (paths are encoded on the stack, no
    /// handle objects), so the preference file can be written every frame without garbage. Where a call is missing
    /// the managed file API is used instead.
    /// </summary>
    static class Native
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
        const uint StatxType = 0x1, StatxSize = 0x200;
        const int ModeOffset = 28, SizeOffset = 40; // stx_mode and stx_size in struct statx, the same on every Linux architecture
        const int StatxBytes = 256;
        // the same on every architecture .NET runs on Linux; O_NONBLOCK only keeps a fifo from hanging an open
        const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, OExcl = 0x80, ONonBlock = 0x800, OCloExec = 0x80000;
        const int NewFileMode = 0x1B6; // 0666, less the umask, as the managed API creates files
        const int ENOENT = 2, EINTR = 4, EACCES = 13, ENOTDIR = 20, EPERM = 1, ENOSYS = 38;
        const int StackPath = 1024;

        static bool _noStatx = !OperatingSystem.IsLinux();
        static bool _noFsync = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());
        static bool _noFiles = !OperatingSystem.IsLinux();

        [ThreadStatic] static byte[]? _statBuffer;

        public static bool TryKind(string path, out EntryKind kind)
        {
            kind = EntryKind.Missing;
            if (_noStatx) return false;
            var buffer = _statBuffer ??= new byte[StatxBytes];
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
                // a kernel without statx, or a sandbox that filters it, leaves the managed calls to do the work
                if (errno is ENOSYS or EPERM) _noStatx = true;
                return false;
            }
            kind = KindOf(buffer);
            return true;
        }

        static EntryKind KindOf(ReadOnlySpan<byte> statxBuffer) => (BitConverter.ToUInt16(statxBuffer[ModeOffset..]) & 0xF000) switch
        {
            0x8000 => EntryKind.File,
            0x4000 => EntryKind.Directory,
            0xA000 => EntryKind.Link,
            _ => EntryKind.Other,
        };

        /// <summary>Creates the file exclusively (a link at the path makes it fail), writes it whole and flushes it; false where libc cannot be called.</summary>
        public static bool TryWriteNew(string path, ReadOnlySpan<byte> data)
        {
            if (_noFiles) return false;
            byte[]? rented = null;
            try
            {
                var name = Encode(path, stackalloc byte[StackPath], ref rented);
                int fd;
                try { fd = open(ref MemoryMarshal.GetReference(name), OWrOnly | OCreat | OExcl | OCloExec, NewFileMode); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    _noFiles = true;
                    return false;
                }
                if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), path, $"cannot create {path}");
                bool flushed = false;
                try
                {
                    int done = 0;
                    while (done < data.Length)
                    {
                        nint n = write(fd, ref MemoryMarshal.GetReference(data[done..]), (nuint)(data.Length - done));
                        if (n < 0)
                        {
                            int errno = Marshal.GetLastPInvokeError();
                            if (errno == EINTR) continue;
                            throw Failure(errno, path, $"cannot write {path}");
                        }
                        if (n == 0) throw new IOException($"{path}: the disk took no bytes");
                        done += (int)n;
                    }
                    while (fsync(fd) != 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno != EINTR) throw Failure(errno, path, $"cannot flush {path}");
                    }
                    flushed = true;
                }
                finally { Close(fd, flushed ? path : null); }
                return true;
            }
            finally { if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
        }

        /// <summary>
        /// Reads a whole plain file the way <see cref="ReadAll(string, long, ref byte[])"/> does; false where libc
        /// cannot be called.
        /// </summary>
        public static bool TryReadAll(string path, long maxBytes, ref byte[] buffer, out int total)
        {
            total = 0;
            if (_noFiles || _noStatx) return false;
            byte[]? rented = null;
            try
            {
                var name = Encode(path, stackalloc byte[StackPath], ref rented);
                int fd;
                try { fd = open(ref MemoryMarshal.GetReference(name), ORdOnly | ONonBlock | OCloExec, 0); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    _noFiles = true;
                    return false;
                }
                if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), path, $"cannot open {path}");
                try
                {
                    Span<byte> stat = stackalloc byte[StatxBytes];
                    byte none = 0;
                    int r;
                    try { r = statx(fd, ref none, AtEmptyPath, StatxType | StatxSize, ref MemoryMarshal.GetReference(stat)); }
                    catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                    {
                        _noStatx = true;
                        return false;
                    }
                    if (r != 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno is ENOSYS or EPERM)
                        {
                            _noStatx = true;
                            return false;
                        }
                        throw Failure(errno, path, $"cannot look at {path}");
                    }
                    if (KindOf(stat) != EntryKind.File) throw new IOException($"{path} is not a plain file");
                    long length = BitConverter.ToInt64(stat[SizeOffset..]);
                    if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
                    if (buffer.Length < length + 1) buffer = new byte[Size(length, buffer.Length, maxBytes)];
                    while (true)
                    {
                        // one byte more than the length: a file that grew while it was read is caught too
                        nint n = read(fd, ref buffer[total], (nuint)(buffer.Length - total));
                        if (n < 0)
                        {
                            int errno = Marshal.GetLastPInvokeError();
                            if (errno == EINTR) continue;
                            throw Failure(errno, path, $"cannot read {path}");
                        }
                        if (n == 0) return true;
                        total += (int)n;
                        if (total > maxBytes) throw new FileTooLargeException(path, total, maxBytes);
                        if (total == buffer.Length) Grow(ref buffer, maxBytes);
                    }
                }
                finally { Close(fd, null); }
            }
            finally { if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
        }

        /// <summary>Renames over the target; a link at the target is replaced itself. False where libc cannot be called.</summary>
        public static bool TryRename(string from, string to)
        {
            if (_noFiles) return false;
            byte[]? rentedFrom = null, rentedTo = null;
            try
            {
                var source = Encode(from, stackalloc byte[StackPath], ref rentedFrom);
                var target = Encode(to, stackalloc byte[StackPath], ref rentedTo);
                int r;
                try { r = rename(ref MemoryMarshal.GetReference(source), ref MemoryMarshal.GetReference(target)); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    _noFiles = true;
                    return false;
                }
                if (r != 0) throw Failure(Marshal.GetLastPInvokeError(), from, $"cannot rename {from} to {to}");
                return true;
            }
            finally
            {
                if (rentedFrom is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rentedFrom);
                if (rentedTo is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rentedTo);
            }
        }

        public static void FlushFolder(string path)
        {
            if (_noFsync) return;
            int fd;
            try { fd = open(path, ORdOnly | OCloExecFor(), 0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noFsync = true;
                return;
            }
            if (fd < 0) throw new IOException($"cannot open the folder {path} to flush it (errno {Marshal.GetLastPInvokeError()})");
            int r;
            while ((r = fsync(fd)) != 0 && Marshal.GetLastPInvokeError() == EINTR) { }
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            if (r != 0) throw new IOException($"cannot flush the folder {path} (errno {errno})");
        }

        // O_CLOEXEC has other values on the BSDs
        static int OCloExecFor() => OperatingSystem.IsLinux() ? OCloExec : 0;

        /// <summary>
        /// Closes a descriptor once (Linux frees it even when close fails, so it is never retried). A failed close of
        /// a file just written fails the write; otherwise nothing is left to report.
        /// </summary>
        static void Close(int fd, string? written)
        {
            if (close(fd) == 0 || written is null) return;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) throw Failure(errno, written, $"cannot close {written}");
        }

        /// <summary>The path as NUL-terminated UTF-8, in <paramref name="stack"/> or, when it is longer, a pooled array.</summary>
        static ReadOnlySpan<byte> Encode(string path, Span<byte> stack, ref byte[]? rented)
        {
            if (path.Contains('\0')) throw new ArgumentException($"the path \"{path.Replace("\0", "\\0", StringComparison.Ordinal)}\" holds a NUL character", nameof(path));
            int most = System.Text.Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
            if (most > stack.Length) most = System.Text.Encoding.UTF8.GetByteCount(path) + 1;
            var target = most <= stack.Length ? stack : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(most));
            int n = System.Text.Encoding.UTF8.GetBytes(path, target);
            target[n] = 0;
            return target[..(n + 1)];
        }

        /// <summary>The exception the managed file API throws for the same failure, so callers catch what they did.</summary>
        static Exception Failure(int errno, string path, string what)
        {
            string message = $"{what}: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})";
            return errno switch
            {
                ENOENT => new FileNotFoundException(message, path),
                ENOTDIR => new DirectoryNotFoundException(message),
                EACCES or EPERM => new UnauthorizedAccessException(message),
                _ => new IOException(message, errno),
            };
        }

#pragma warning disable SYSLIB1054 // plain blittable calls; the generated form needs unsafe code
#pragma warning disable CA2101 // paths go as UTF-8 (MarshalAs), as libc reads them; the rule only looks at CharSet
        [DllImport("libc", SetLastError = true)]
        static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        static extern int statx(int dirfd, ref byte path, int flags, uint mask, ref byte buffer);

        [DllImport("libc", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        static extern int open(ref byte path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        static extern nint write(int fd, ref byte buffer, nuint count);

        [DllImport("libc", SetLastError = true)]
        static extern nint read(int fd, ref byte buffer, nuint count);

        [DllImport("libc", SetLastError = true)]
        static extern int rename(ref byte from, ref byte to);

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
