using System.Runtime.InteropServices;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Storage;

/// <summary>
/// The real file system with faults put in front of chosen operations, and a kill: from the chosen write step on,
/// the process is gone (a file being written keeps half its bytes, unflushed, and every later operation fails
/// without touching the disk). The tests run as root, where permission bits are no obstacle, so a refused read is
/// injected here rather than made with chmod.
/// </summary>
public sealed class FaultyFiles : DataFiles
{
    /// <summary>The write steps done, as "Op file-name".</summary>
    public readonly List<string> Writes = new();
    readonly List<(string Op, string File, Func<Exception> Make)> _faults = new();

    /// <summary>The write step (0-based, over <see cref="Writes"/>) at which the process dies; -1 never.</summary>
    public int KillAt { get; set; } = -1;
    public bool Killed { get; private set; }

    /// <summary>Every <paramref name="op"/> on a file of that name throws what <paramref name="make"/> builds.</summary>
    public FaultyFiles Fail(string op, string fileName, Func<Exception> make)
    {
        _faults.Add((op, fileName, make));
        return this;
    }

    public void Heal() => _faults.Clear();

    sealed class KilledException() : Exception("the process was killed");

    void Read(string op, string path)
    {
        if (Killed) throw new KilledException();
        Fault(op, path);
    }

    /// <returns>True when this step is the kill.</returns>
    bool Step(string op, string path)
    {
        if (Killed) throw new KilledException();
        Fault(op, path);
        Writes.Add(op + " " + Path.GetFileName(path));
        if (Writes.Count - 1 != KillAt) return false;
        Killed = true;
        return true;
    }

    void Fault(string op, string path)
    {
        foreach (var f in _faults)
            if (f.Op == op && f.File == Path.GetFileName(path)) throw f.Make();
    }

    public override EntryKind Kind(string path) { Read("Kind", path); return base.Kind(path); }

    public override int ReadAll(string path, long maxBytes, ref byte[] buffer)
    {
        Read("ReadAll", path);
        return base.ReadAll(path, maxBytes, ref buffer);
    }

    public override void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        if (Step("WriteNew", path))
        {
            using (var s = new FileStream(path, FileMode.CreateNew)) s.Write(data[..(data.Length / 2)]);
            throw new KilledException();
        }
        base.WriteNew(path, data);
    }

    public override void Replace(string from, string to) { if (Step("Replace", to)) throw new KilledException(); base.Replace(from, to); }
    public override void Move(string from, string to) { if (Step("Move", from)) throw new KilledException(); base.Move(from, to); }
    public override void Delete(string path) { if (Step("Delete", path)) throw new KilledException(); base.Delete(path); }
    public override void CreateFolder(string path) { if (Step("CreateFolder", path)) throw new KilledException(); base.CreateFolder(path); }
    public override void FlushFolder(string path) { if (Step("FlushFolder", path)) throw new KilledException(); base.FlushFolder(path); }

    public override void Append(string path, ReadOnlySpan<byte> data)
    {
        if (Step("Append", path)) throw new KilledException();
        base.Append(path, data);
    }
}

/// <summary>Things that stand where a file should: made for real on the test's file system.</summary>
public static class Obstacles
{
    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054
#pragma warning disable CA2101 // the path goes as UTF-8 (MarshalAs), as libc reads it; the rule only looks at CharSet
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
#pragma warning restore CA2101
#pragma warning restore SYSLIB1054

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Puts a directory, a fifo, a link to <paramref name="outside"/> or a dangling link at the path.</summary>
    public static void Make(string kind, string path, string outside)
    {
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "fifo": MakeFifo(path); break;
            case "link": File.CreateSymbolicLink(path, outside); break;
            case "dangling link": File.CreateSymbolicLink(path, outside + ".nothing-here"); break;
            default: throw new ArgumentException(kind);
        }
    }

    public static EntryKind Expected(string kind) => kind switch
    {
        "directory" => EntryKind.Directory,
        "fifo" => EntryKind.Other,
        _ => EntryKind.Link,
    };
}
