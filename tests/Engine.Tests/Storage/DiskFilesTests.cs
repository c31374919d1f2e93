/*
 * Runs the disk's operations on real temporary folders: one to work in, and one outside it holding
 * a file that links point at. The success path follows a safe save: write a new temp file, rename
 * it over the target, flush the folder, read it back. The failure tests first put an obstacle in
 * place, then check both the exception and that nothing else changed. Obstacles such as fifos and
 * links are really created, so those cases need a system that supports them.
 */
using System.Text;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Storage;

/// <summary>
/// The real disk's file operations (libc calls on Linux): a new file is made exclusively, whatever stands at its path
/// (a link above all) is never written through, a rename replaces a link itself, and a read is bounded and fails
/// with the exceptions the callers catch.
/// </summary>
public sealed class DiskFilesTests : IDisposable
{
    readonly TempFolder _dir = new();
    /// <summary>
    /// Kept apart from the working folder, so a write that followed a link would show up here.
    /// </summary>
    readonly TempFolder _outside = new();
    static DataFiles Disk => DataFiles.Disk;

    public void Dispose()
    {
        _dir.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// A repeatable pattern starting 7, 38, 69. As 31 is odd, all 256 byte values come up before it
    /// repeats, so a lost or shifted piece shows unless it is a multiple of 256 bytes.
    /// </summary>
    static byte[] Bytes(int n)
    {
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)(i * 31 + 7);
        return b;
    }

    /// <summary>A folder whose path is longer in UTF-8 than any stack buffer for a path, with characters outside ASCII.</summary>
    string DeepFolder()
    {
        var path = _dir.Path;
        // Each level adds 78 or 79 bytes of UTF-8 with its separator, about 1250 over 16 levels,
        // while a single name stays well below the usual limit of 255 bytes.
        for (int i = 0; i < 16; i++) path = Path.Combine(path, "données-玩家-" + new string('x', 60) + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(path);
        Assert.True(Encoding.UTF8.GetByteCount(path) > 1200);
        return path;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    [InlineData(false, 300_000)]
    [InlineData(true, 1000)]
    public void A_new_file_holds_exactly_what_was_written_and_reads_back_into_a_kept_buffer(bool deep, int size)
    {
        string folder = deep ? DeepFolder() : _dir.Path;
        string path = Path.Combine(folder, "prefs.json.tmp"), target = Path.Combine(folder, "prefs.json");
        var data = Bytes(size);
        Disk.WriteNew(path, data);
        Disk.Replace(path, target);
        Disk.FlushFolder(folder);

        Assert.Equal(EntryKind.Missing, Disk.Kind(path));
        Assert.Equal(data, File.ReadAllBytes(target));
        var buffer = Array.Empty<byte>();
        // The limit equals the file's size, so it is inclusive: a file of exactly that many bytes
        // is still read.
        Assert.Equal(size, Disk.ReadAll(target, size, ref buffer));
        Assert.Equal(data, buffer.AsSpan(0, size).ToArray());
        // a buffer large enough is kept; one too small grows to at least twice its size
        var kept = buffer;
        Assert.Equal(size, Disk.ReadAll(target, size, ref buffer));
        Assert.Same(kept, buffer);
        // Sizes 0 and 1 are left out because size / 2 + 1 would already be large enough. For size
        // 3 the buffer has 2 bytes, must grow, and has to end up with at least 4.
        if (size > 1)
        {
            buffer = new byte[size / 2 + 1];
            // The limit is far above the file's size here, which leaves room for the buffer to
            // grow past what this file needs.
            Assert.Equal(size, Disk.ReadAll(target, 10L * size, ref buffer));
            Assert.True(buffer.Length >= 2 * (size / 2 + 1), $"grown to {buffer.Length}");
            Assert.Equal(data, buffer.AsSpan(0, size).ToArray());
        }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("dangling link")]
    public void A_new_file_is_never_made_over_or_through_what_stands_at_its_path(string kind)
    {
        string path = _dir.File("prefs.json.tmp"), outside = _outside.File("precious");
        File.WriteAllText(outside, "precious");
        if (kind == "file") File.WriteAllText(path, "left over");
        else Obstacles.Make(kind, path, outside);

        Assert.ThrowsAny<IOException>(() => Disk.WriteNew(path, Bytes(10)));

        Assert.Equal("precious", File.ReadAllText(outside));
        // The dangling link points at this name, so opening through the link would have created
        // the file.
        Assert.False(File.Exists(outside + ".nothing-here"));
        // The obstacle must still be there as it was. For both kinds of link the answer is Link,
        // so the kind is that of the entry itself and not of what it points at.
        Assert.Equal(kind == "file" ? EntryKind.File : Obstacles.Expected(kind), Disk.Kind(path));
        if (kind == "file") Assert.Equal("left over", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("dangling link")]
    [InlineData("file")]
    public void A_rename_replaces_what_stands_at_the_target_itself_never_a_link_target(string kind)
    {
        string from = _dir.File("prefs.json.tmp"), to = _dir.File("prefs.json"), outside = _outside.File("precious");
        File.WriteAllText(outside, "precious");
        if (kind == "file") File.WriteAllText(to, "old");
        else Obstacles.Make(kind, to, outside);
        Disk.WriteNew(from, "new"u8);

        Disk.Replace(from, to);

        // The link is gone and a plain file has taken its name; the file it pointed at keeps its
        // text.
        Assert.Equal(EntryKind.File, Disk.Kind(to));
        Assert.Equal("new", File.ReadAllText(to));
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.False(File.Exists(outside + ".nothing-here"));
    }

    [Fact]
    public void A_failed_rename_or_read_throws_what_callers_catch_and_changes_nothing()
    {
        string to = _dir.File("prefs.json");
        File.WriteAllText(to, "kept");
        Assert.Throws<FileNotFoundException>(() => Disk.Replace(_dir.File("prefs.json.tmp"), to));
        Directory.CreateDirectory(_dir.File("folder"));
        File.WriteAllText(_dir.File("folder/inside"), "x");
        // The folder has a file in it, so the rename cannot replace it, and the source must stay
        // where it was.
        Assert.ThrowsAny<IOException>(() => Disk.Replace(to, _dir.File("folder")));
        Assert.Equal("kept", File.ReadAllText(to));

        var buffer = Array.Empty<byte>();
        Assert.Throws<FileNotFoundException>(() => Disk.ReadAll(_dir.File("missing"), 100, ref buffer));
        // The file has 4 bytes and the limit is 3. The buffer checked below is still empty, so a
        // refused read has not grown it.
        var tooLarge = Assert.Throws<FileTooLargeException>(() => Disk.ReadAll(to, 3, ref buffer));
        Assert.Equal(to, tooLarge.Path);
        Assert.Empty(buffer);
        // A C string ends at its first NUL, so libc would take this path as ending in "a". It must
        // be refused as a bad argument, and the listing below shows that no such file was made.
        Assert.ThrowsAny<ArgumentException>(() => Disk.WriteNew(_dir.File("a\0b"), "x"u8));
        Assert.ThrowsAny<ArgumentException>(() => Disk.ReadAll(_dir.File("a\0b"), 100, ref buffer));
        Assert.Equal(["folder", "prefs.json"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    public void A_read_of_something_that_is_not_a_file_fails_at_once(string kind)
    {
        // a fifo without a writer would block an open that waits for one
        string path = _dir.File("prefs.json");
        Obstacles.Make(kind, path, _outside.File("unused"));
        var buffer = Array.Empty<byte>();
        // The read runs on another thread so that a blocked open fails the test after ten seconds
        // and does not hang the run. Waiting on the handle, unlike Task.Wait, does not rethrow the
        // read's own exception, which is looked at afterwards.
        var read = Task.Run(() => Disk.ReadAll(path, 100, ref buffer));
        Assert.True(((IAsyncResult)read).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "the read is still waiting");
        // Null when the read succeeded, which the assertion then reports as "no failure".
        var failure = read.Exception?.InnerException;
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.GetType().Name ?? "no failure");
    }
}
