using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// One JSON file of player data, written so that a crash or a full disk never costs the last good copy:
/// <c>{"format":N,"checksum":"sha256:…","PAYLOAD":{…}}</c>, where the checksum covers the payload's exact
/// bytes. A write goes to NAME.tmp in the same folder, is flushed to disk, the current file is copied to
/// NAME.bak, and the temp file is renamed over NAME. A load that finds NAME damaged keeps it aside as
/// NAME.damaged-TIMESTAMP and falls back to NAME.bak, then to nothing (defaults). Nothing here throws.
/// </summary>
internal sealed class SafeJsonFile
{
    static readonly JsonDocumentOptions Strict = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    readonly string _payloadName;
    readonly int _format;
    readonly string _label;
    bool _writeErrorLogged;

    public SafeJsonFile(string folder, string fileName, string payloadName, int format, string label)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        _payloadName = payloadName;
        _format = format;
        _label = label;
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <summary>False when writing would destroy something (a damaged file could not be set aside) or cannot work.</summary>
    public bool Writable { get; private set; } = true;

    /// <summary>Where the data came from at load.</summary>
    public LoadSource Source { get; private set; } = LoadSource.Defaults;

    public enum LoadSource { Defaults, File, Backup }

    /// <summary>
    /// The decoded payload of the file, else of the backup, else default. <paramref name="decode"/> throws
    /// <see cref="FormatException"/> for a payload whose shape is wrong.
    /// </summary>
    public T? Load<T>(Func<JsonElement, T> decode) where T : class
    {
        Source = LoadSource.Defaults;
        if (Directory.Exists(FilePath))
        {
            Writable = false;
            Log.Error($"{FilePath}: a directory stands where the {_label} file should be; {_label} are kept in memory only");
            if (TryBackup(decode, mainDamaged: true) is { } fromBackup) return fromBackup;
            return null;
        }
        TryDelete(TempPath); // an unfinished write; the file it was meant to replace is still whole

        bool mainDamaged = false;
        if (File.Exists(FilePath))
        {
            if (TryRead(FilePath, decode, out var value, out var problem)) { Source = LoadSource.File; return value; }
            mainDamaged = true;
            Log.Error($"{FilePath}: {_label} file is damaged ({problem})");
            SetAside(FilePath);
        }
        if (TryBackup(decode, mainDamaged) is { } v) return v;
        if (mainDamaged) Log.Error($"{FilePath}: no usable backup; {_label} start from defaults");
        return null;
    }

    T? TryBackup<T>(Func<JsonElement, T> decode, bool mainDamaged) where T : class
    {
        if (!File.Exists(BackupPath)) return null;
        if (TryRead(BackupPath, decode, out var value, out var problem))
        {
            if (mainDamaged) Log.Error($"{FilePath}: using the backup {BackupPath}");
            else Log.Warning($"{FilePath} is missing; using the backup {BackupPath}");
            Source = LoadSource.Backup;
            return value;
        }
        Log.Error($"{BackupPath}: {_label} backup is damaged ({problem})");
        SetAside(BackupPath);
        return null;
    }

    bool TryRead<T>(string path, Func<JsonElement, T> decode, out T value, out string problem)
    {
        value = default!;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read: " + e.Message;
            return false;
        }
        if (bytes.Length == 0) { problem = "the file is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes, Strict);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            JsonElement? format = null, checksum = null, payload = null;
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("format") && format is null) format = p.Value;
                else if (p.NameEquals("checksum") && checksum is null) checksum = p.Value;
                else if (p.NameEquals(_payloadName) && payload is null) payload = p.Value;
                else { problem = $"unexpected property \"{p.Name}\""; return false; }
            }
            if (format is not { ValueKind: JsonValueKind.Number } f || !f.TryGetInt32(out var version)) { problem = "no format version"; return false; }
            if (version != _format) { problem = $"unsupported format version {f.GetRawText()}"; return false; }
            if (checksum is not { ValueKind: JsonValueKind.String } c) { problem = "no checksum"; return false; }
            if (payload is not { } body) { problem = $"no \"{_payloadName}\""; return false; }
            if (!string.Equals(c.GetString(), Checksum(Encoding.UTF8.GetBytes(body.GetRawText())), StringComparison.Ordinal))
            {
                problem = "checksum mismatch";
                return false;
            }
            value = decode(body);
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + FirstSentence(e.Message);
            return false;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    static string FirstSentence(string s)
    {
        int cut = s.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? s[..cut] : s;
    }

    const string ChecksumPrefix = "sha256:";

    internal static string Checksum(ReadOnlySpan<byte> payload) => ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(payload));

    void SetAside(string path)
    {
#pragma warning disable RS0030 // a set-aside copy is named by the real time it was made, so copies from several runs sort
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var target = $"{path}.damaged-{stamp}";
        for (int i = 1; File.Exists(target) || Directory.Exists(target); i++) target = $"{path}.damaged-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            Log.Error($"{path}: kept aside as {Path.GetFileName(target)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // never write over a damaged file we could not keep
            Writable = false;
            Log.Error($"{path}: cannot keep the damaged file aside ({e.Message}); {_label} are kept in memory only");
        }
    }

    // buffers and writers kept between writes: preferences are written at the end of every frame with a change
    readonly System.Buffers.ArrayBufferWriter<byte> _payload = new(1024), _whole = new(1024);
    Utf8JsonWriter? _payloadWriter, _wholeWriter;

    /// <summary>Writes the payload atomically; false (with one logged error per run of failures) when it cannot.</summary>
    public bool Write(Action<Utf8JsonWriter> writePayload)
    {
        if (!Writable) return false;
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

            if (!Directory.Exists(Folder)) Directory.CreateDirectory(Folder);
            using (var handle = File.OpenHandle(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, _whole.WrittenSpan, 0);
                RandomAccess.FlushToDisk(handle);
            }
            if (File.Exists(FilePath)) File.Copy(FilePath, BackupPath, overwrite: true);
            File.Move(TempPath, FilePath, overwrite: true);
            _writeErrorLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_writeErrorLogged) Log.Error($"{FilePath}: cannot write the {_label} file ({e.Message}); changes are kept in memory");
            _writeErrorLogged = true;
            TryDelete(TempPath);
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
