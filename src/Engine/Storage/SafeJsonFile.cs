using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// One JSON file of player data, written so that a crash, a kill or a full disk never costs the last good copy:
/// <c>{"format":N,"checksum":"sha256:…","PAYLOAD":{…}}</c>, where the checksum covers the payload's exact bytes.
/// A write goes to NAME.tmp in the same folder and is flushed to disk; the current file is copied the same way
/// (NAME.bak.tmp, flushed, renamed) to NAME.bak; the temp file is renamed over NAME and the folder is flushed,
/// so the renames survive a power cut.
/// A load that finds NAME damaged (it does not parse or fails its checksum) keeps it aside as
/// NAME.damaged-TIMESTAMP and falls back to NAME.bak, then to nothing (defaults). A file that cannot be read, or
/// anything but a plain file where NAME should be, is left alone: the session runs from memory and writes nothing
/// (once such a thing is gone from NAME, and the backup was used or there is none, it writes again).
/// Nothing here throws, and nothing is written through a link.
/// </summary>
internal sealed class SafeJsonFile
{
    /// <summary>A file of player data larger than this is not read (it is left alone, not taken for damage).</summary>
    public const long MaxFileBytes = 64L << 20;

    static readonly JsonDocumentOptions Strict = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    readonly DataFiles _files;
    readonly string _payloadName;
    readonly int _format;
    readonly string _label;
    // NAME.tmp first; the others only while something that is not a file blocks it
    readonly string[] _tempPaths;
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    bool _writeErrorLogged, _backupErrorLogged, _flushErrorLogged;
    // the current file, read for the backup at every write; room to grow, so a value gaining a digit needs no new array
    byte[] _copyBuffer = new byte[4096];

    public SafeJsonFile(string folder, string fileName, string payloadName, int format, string label, DataFiles? files = null)
    {
        _files = files ?? DataFiles.Disk;
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        BackupTempPath = BackupPath + ".tmp";
        _tempPaths = [TempPath, TempPath + ".1", TempPath + ".2"];
        _payloadName = payloadName;
        _format = format;
        _label = label;
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public string BackupTempPath { get; }

    /// <summary>False when writing would destroy something (a file that could not be read or kept aside) or cannot work.</summary>
    public bool Writable { get; private set; } = true;

    // something that is not a file stood at the file's path at load, and the backup was used or there is none: once
    // the path is free, writing the session overwrites nothing kept, so it is written from then on
    bool _writableOnceFree;

    /// <summary>Where the data came from at load.</summary>
    public LoadSource Source { get; private set; } = LoadSource.Defaults;

    public enum LoadSource { Defaults, File, Backup }

    enum ReadResult { Ok, Unreadable, Damaged }

    /// <summary>
    /// The decoded payload of the file, else of the backup, else default. <paramref name="decode"/> gets the payload
    /// and the path it was read from, and throws <see cref="FormatException"/> for a payload whose shape is wrong.
    /// </summary>
    public T? Load<T>(Func<JsonElement, string, T> decode) where T : class
    {
        Source = LoadSource.Defaults;
        try { return LoadCore(decode); }
        catch (Exception e)
        {
            Writable = false;
            Log.Error($"{FilePath}: cannot load the {_label} ({e.GetType().Name}: {e.Message}); the files are left as they are and the {_label} are kept in memory only");
            return null;
        }
    }

    T? LoadCore<T>(Func<JsonElement, string, T> decode) where T : class
    {
        var kind = _files.Kind(FilePath);
        if (kind is not (EntryKind.Missing or EntryKind.File))
        {
            Writable = false;
            Log.Error($"{FilePath}: {Describe(kind)} stands where the {_label} file should be; it is left as it is and the {_label} are kept in memory only while it is there");
            var fromBackup = BackupInMemory(decode);
            _writableOnceFree = fromBackup is not null || _files.Kind(BackupPath) == EntryKind.Missing;
            return fromBackup;
        }
        // an unfinished write; the file it was meant to replace is still whole
        foreach (var t in _tempPaths) TryDeleteFile(t);
        TryDeleteFile(BackupTempPath);

        bool mainDamaged = false;
        if (kind == EntryKind.File)
        {
            switch (TryRead(FilePath, decode, out var value, out var problem))
            {
                case ReadResult.Ok:
                    Source = LoadSource.File;
                    return value;
                case ReadResult.Unreadable:
                    // not damage: the file may be whole, so it is neither set aside nor written over
                    Writable = false;
                    Log.Error($"{FilePath}: the {_label} file cannot be read ({problem}); it is left as it is and the {_label} are kept in memory only this session");
                    return BackupInMemory(decode);
            }
            mainDamaged = true;
            Log.Error($"{FilePath}: {_label} file is damaged ({problem})");
            SetAside(FilePath);
        }
        if (TryBackup(decode, mainDamaged) is { } v) return v;
        if (mainDamaged) Log.Error($"{FilePath}: no usable backup; {_label} start from defaults");
        return null;
    }

    T? TryBackup<T>(Func<JsonElement, string, T> decode, bool mainDamaged) where T : class
    {
        var kind = _files.Kind(BackupPath);
        if (kind == EntryKind.Missing) return null;
        if (kind != EntryKind.File)
        {
            Report(BackupPath, kind, "the backup is not used");
            return null;
        }
        switch (TryRead(BackupPath, decode, out var value, out var problem))
        {
            case ReadResult.Ok:
                if (mainDamaged) Log.Error($"{FilePath}: using the backup {BackupPath}");
                else Log.Warning($"{FilePath} is missing; using the backup {BackupPath}");
                Source = LoadSource.Backup;
                return value;
            case ReadResult.Unreadable:
                // the next writes would copy over it
                Writable = false;
                Log.Error($"{BackupPath}: the {_label} backup cannot be read ({problem}); it is left as it is and the {_label} are kept in memory only this session");
                return null;
        }
        Log.Error($"{BackupPath}: {_label} backup is damaged ({problem})");
        SetAside(BackupPath);
        return null;
    }

    /// <summary>The backup's values for a session that writes nothing; the backup is only read, whatever it holds.</summary>
    T? BackupInMemory<T>(Func<JsonElement, string, T> decode) where T : class
    {
        if (_files.Kind(BackupPath) != EntryKind.File) return null;
        if (TryRead(BackupPath, decode, out var value, out var problem) != ReadResult.Ok)
        {
            Log.Error($"{BackupPath}: the {_label} backup is not usable either ({problem}); {_label} start from defaults");
            return null;
        }
        Log.Error($"{FilePath}: playing on the {_label} of the backup {BackupPath}, in memory only");
        Source = LoadSource.Backup;
        return value;
    }

    /// <summary>The decoded backup, read only (nothing is set aside or reported); null when it is not whole.</summary>
    public T? PeekBackup<T>(Func<JsonElement, string, T> decode) where T : class
    {
        try
        {
            if (_files.Kind(BackupPath) != EntryKind.File) return null;
            return TryRead(BackupPath, decode, out var value, out _) == ReadResult.Ok ? value : null;
        }
        catch (Exception) { return null; }
    }

    ReadResult TryRead<T>(string path, Func<JsonElement, string, T> decode, out T value, out string problem)
    {
        value = default!;
        var bytes = Array.Empty<byte>();
        int length;
        try { length = _files.ReadAll(path, MaxFileBytes, ref bytes); }
        catch (Exception e)
        {
            problem = e.Message;
            return ReadResult.Unreadable;
        }
        if (length == 0) { problem = "the file is empty"; return ReadResult.Damaged; }
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(0, length), Strict);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return ReadResult.Damaged; }
            JsonElement? format = null, checksum = null, payload = null;
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("format") && format is null) format = p.Value;
                else if (p.NameEquals("checksum") && checksum is null) checksum = p.Value;
                else if (p.NameEquals(_payloadName) && payload is null) payload = p.Value;
                else { problem = $"unexpected property \"{p.Name}\""; return ReadResult.Damaged; }
            }
            if (format is not { ValueKind: JsonValueKind.Number } f || !f.TryGetInt32(out var version)) { problem = "no format version"; return ReadResult.Damaged; }
            if (version != _format) { problem = $"unsupported format version {f.GetRawText()}"; return ReadResult.Damaged; }
            if (checksum is not { ValueKind: JsonValueKind.String } c) { problem = "no checksum"; return ReadResult.Damaged; }
            if (payload is not { } body) { problem = $"no \"{_payloadName}\""; return ReadResult.Damaged; }
            if (!string.Equals(c.GetString(), Checksum(Encoding.UTF8.GetBytes(body.GetRawText())), StringComparison.Ordinal))
            {
                problem = "checksum mismatch";
                return ReadResult.Damaged;
            }
            value = decode(body, path);
            problem = "";
            return ReadResult.Ok;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + FirstSentence(e.Message);
            return ReadResult.Damaged;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return ReadResult.Damaged;
        }
    }

    static string FirstSentence(string s)
    {
        int cut = s.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? s[..cut] : s;
    }

    static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a directory",
        EntryKind.Link => "a symbolic link",
        EntryKind.Other => "something that is not a file (a fifo or a device)",
        _ => "a file",
    };

    /// <summary>Names an obstacle at a path once per session.</summary>
    void Report(string path, EntryKind kind, string consequence)
    {
        if (_reported.Add(path))
            Log.Error($"{path}: {Describe(kind)} stands where a {_label} file goes; it is left as it is and {consequence}");
    }

    const string ChecksumPrefix = "sha256:";

    internal static string Checksum(ReadOnlySpan<byte> payload) => ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(payload));

    void SetAside(string path)
    {
#pragma warning disable RS0030 // a set-aside copy is named by the real time it was made, so copies from several runs sort
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var target = $"{path}.damaged-{stamp}";
        for (int i = 1; _files.Kind(target) != EntryKind.Missing; i++) target = $"{path}.damaged-{stamp}-{i}";
        try
        {
            _files.Move(path, target);
            Log.Error($"{path}: kept aside as {Path.GetFileName(target)}");
        }
        catch (Exception e)
        {
            // never write over a damaged file we could not keep
            Writable = false;
            Log.Error($"{path}: cannot keep the damaged file aside ({e.Message}); {_label} are kept in memory only");
        }
    }

    // buffers and writers kept between writes, so a warm write allocates nothing: preferences are written while a
    // level is played
    readonly System.Buffers.ArrayBufferWriter<byte> _payload = new(1024), _whole = new(1024);
    Utf8JsonWriter? _payloadWriter, _wholeWriter;

    /// <summary>Writes the payload atomically; false (with one logged error per run of failures) when it cannot.</summary>
    public bool Write(Action<Utf8JsonWriter> writePayload)
    {
        if (!Writable && !PathFreed()) return false;
        string? temp = null;
        try
        {
            _payload.ResetWrittenCount();
            var pw = _payloadWriter ??= new Utf8JsonWriter(_payload);
            pw.Reset(_payload);
            writePayload(pw);
            pw.Flush();
            var body = _payload.WrittenSpan;

            // "sha256:" and the hash in hex, built on the stack
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(body, hash);
            Span<char> checksum = stackalloc char[ChecksumPrefix.Length + 2 * SHA256.HashSizeInBytes];
            ChecksumPrefix.AsSpan().CopyTo(checksum);
            Convert.TryToHexStringLower(hash, checksum[ChecksumPrefix.Length..], out _);

            _whole.ResetWrittenCount();
            var w = _wholeWriter ??= new Utf8JsonWriter(_whole);
            w.Reset(_whole);
            w.WriteStartObject();
            w.WriteNumber("format", _format);
            w.WriteString("checksum", checksum);
            w.WritePropertyName(_payloadName);
            w.WriteRawValue(body, skipInputValidation: true);
            w.WriteEndObject();
            w.Flush();

            if (!Directory.Exists(Folder)) _files.CreateFolder(Folder);
            temp = PickTemp();
            _files.WriteNew(temp, _whole.WrittenSpan);
            if (_files.Kind(FilePath) == EntryKind.File) KeepBackup();
            _files.Replace(temp, FilePath);
            temp = null;
            // one flush makes both renames durable; until then either may be lost, and every state it leaves is whole
            FlushFolder();
            _writeErrorLogged = false;
            return true;
        }
        catch (Exception e)
        {
            if (!_writeErrorLogged) Log.Error($"{FilePath}: cannot write the {_label} file ({e.GetType().Name}: {e.Message}); changes are kept in memory");
            _writeErrorLogged = true;
            if (temp is not null) TryDeleteFile(temp);
            return false;
        }
    }

    /// <summary>True (and writable from now on) when what kept the session in memory stood at the file's path and is gone.</summary>
    bool PathFreed()
    {
        if (!_writableOnceFree) return false;
        try
        {
            if (_files.Kind(FilePath) != EntryKind.Missing) return false;
        }
        catch (Exception) { return false; }
        _writableOnceFree = false;
        Writable = true;
        Log.Info($"{FilePath}: nothing stands where the {_label} file goes any more; the {_label} are written again");
        return true;
    }

    /// <summary>A temp path free for a new file: a leftover file there is removed; anything else is reported and passed by.</summary>
    string PickTemp()
    {
        foreach (var path in _tempPaths)
        {
            var kind = _files.Kind(path);
            if (kind == EntryKind.File) _files.Delete(path);
            else if (kind != EntryKind.Missing)
            {
                Report(path, kind, "the file is written through another temporary name");
                continue;
            }
            return path;
        }
        throw new IOException($"every temporary name next to {FilePath} is blocked");
    }

    /// <summary>Copies the current file to the backup the way the file itself is written; a failure only costs the backup.</summary>
    void KeepBackup()
    {
        var kind = _files.Kind(BackupPath);
        if (kind is not (EntryKind.Missing or EntryKind.File))
        {
            Report(BackupPath, kind, "the file is written without a backup");
            return;
        }
        var tempKind = _files.Kind(BackupTempPath);
        bool made = false;
        try
        {
            if (tempKind == EntryKind.File) _files.Delete(BackupTempPath);
            else if (tempKind != EntryKind.Missing)
            {
                Report(BackupTempPath, tempKind, "the file is written without a backup");
                return;
            }
            int length = _files.ReadAll(FilePath, MaxFileBytes, ref _copyBuffer);
            made = true;
            _files.WriteNew(BackupTempPath, _copyBuffer.AsSpan(0, length));
            _files.Replace(BackupTempPath, BackupPath);
            made = false;
            _backupErrorLogged = false;
        }
        catch (Exception e)
        {
            if (!_backupErrorLogged) Log.Error($"{BackupPath}: cannot keep the backup ({e.GetType().Name}: {e.Message}); the {_label} file is written without one");
            _backupErrorLogged = true;
            if (made) TryDeleteFile(BackupTempPath);
        }
    }

    void FlushFolder()
    {
        try
        {
            _files.FlushFolder(Folder);
            _flushErrorLogged = false;
        }
        catch (Exception e)
        {
            // the rename is done; only its survival of a power cut is in doubt
            if (!_flushErrorLogged) Log.Warning($"{Folder}: cannot flush the folder after writing {Path.GetFileName(FilePath)} ({e.Message})");
            _flushErrorLogged = true;
        }
    }

    /// <summary>Deletes a plain file left at the path; a link, a directory or anything else stays.</summary>
    void TryDeleteFile(string path)
    {
        try { if (_files.Kind(path) == EntryKind.File) _files.Delete(path); }
        catch (Exception) { }
    }
}
