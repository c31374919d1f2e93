using System.Text.Json;

namespace MergeMarch.Engine;

/// <summary>
/// Loads asset packs: JSON files under the read-only data folder (<c>ContentFolder/packs</c>), each
/// <c>{"assets": {"Name": {"kind": "data"|"text"|"manifest", "value": ...}}}</c>. Names are paths relative to that
/// folder; a rooted name, one that leaves the folder, or one whose links lead out of it is refused. Packs are cached
/// by their real file, so every name of one file gives the same pack. A missing, oversized or damaged file gives
/// null and a logged error naming it. The main pack (<see cref="MainPackName"/>) holds the manifest.
/// </summary>
public sealed class AssetPackService
{
    public const string MainPackName = "main.pack";

    /// <summary>A pack file larger than this is refused unread.</summary>
    public const long MaxPackBytes = 16L << 20;

    readonly Dictionary<string, AssetPack> _loaded = new(StringComparer.Ordinal);
    string? _folder;

    public AssetPackService(World world) => World = world;

    internal World World { get; }

    /// <summary>The packs folder; defaults to the world's content folder + "/packs".</summary>
    public string DataFolder
    {
        get => Path.GetFullPath(_folder ?? Path.Combine(World.ContentFolder, "packs"));
        set => _folder = value;
    }

    public IReadOnlyCollection<AssetPack> LoadedPacks => _loaded.Values;

    /// <summary>Every file read, in order (relative names); lets callers check that caching holds.</summary>
    public List<string> ReadLog { get; } = new();

    /// <summary>
    /// The real path of a pack name (every link along it followed), or null (logged) when the name is rooted or
    /// it, or a link on its way, leaves the data folder. Two names of one file resolve to the same path.
    /// </summary>
    public string? Resolve(string name)
    {
        var full = Resolve(name, out var problem);
        if (full is null) Log.Error(problem);
        return full;
    }

    /// <summary>As <see cref="Resolve(string)"/>, with the refusal given back instead of logged.</summary>
    public string? Resolve(string name, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            problem = "asset pack name is empty";
            return null;
        }
        var n = name.Replace('\\', '/');
        if (Path.IsPathRooted(n) || n.StartsWith('/') || (n.Length > 1 && n[1] == ':'))
        {
            problem = $"asset pack '{name}' refused: the name is rooted; names are relative to the data folder";
            return null;
        }
        var folder = DataFolder;
        var root = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, n));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            problem = $"asset pack '{name}' refused: it leaves the data folder {root}";
            return null;
        }
        // the folder itself may be reached through a link; what it holds may not lead out of it
        var realRoot = RealPath(folder);
        var real = RealPath(full);
        if (realRoot is null || real is null)
        {
            problem = $"asset pack '{name}' refused: its links go round in a loop";
            return null;
        }
        realRoot = Path.TrimEndingDirectorySeparator(realRoot) + Path.DirectorySeparatorChar;
        if (!real.StartsWith(realRoot, StringComparison.Ordinal))
        {
            problem = $"asset pack '{name}' refused: a link takes it out of the data folder {root} (to {real})";
            return null;
        }
        return real;
    }

    /// <summary>The path with every link along it followed; null for a loop of links.</summary>
    internal static string? RealPath(string fullPath, int depth = 0)
    {
        if (depth > 32) return null;
        var root = Path.GetPathRoot(fullPath) ?? "";
        var current = root;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                var resolved = RealPath(Path.GetFullPath(target, current), depth + 1);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Loads a pack; any name of a loaded file gives the same pack without reading again.</summary>
    public AssetPack? LoadFromFile(string name)
    {
        var full = Resolve(name);
        if (full is null) return null;
        if (_loaded.TryGetValue(full, out var had)) return had;
        ReadLog.Add(name);
        byte[] bytes;
        try
        {
            var kind = DataFiles.Disk.Kind(full);
            if (kind == EntryKind.Missing)
            {
                Log.Error($"asset pack '{name}' not found: {full}");
                return null;
            }
            // a fifo would block the frame for ever
            if (kind != EntryKind.File)
            {
                Log.Error($"asset pack '{name}' cannot be read ({full}): it is not a file");
                return null;
            }
            bytes = DataFiles.Disk.ReadAll(full, MaxPackBytes);
        }
        catch (FileTooLargeException)
        {
            Log.Error($"asset pack '{name}' refused ({full}): larger than {MaxPackBytes} bytes");
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Error($"asset pack '{name}' not found: {full}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"asset pack '{name}' cannot be read ({full}): {e.Message}");
            return null;
        }
        var entries = Parse(bytes, out var error);
        if (entries is null)
        {
            Log.Error($"asset pack '{name}' is damaged ({full}): {error}");
            return null;
        }
        var pack = new AssetPack(this, name, full, entries);
        _loaded[full] = pack;
        return pack;
    }

    /// <summary>Loads a pack for a routine to wait on; it completes on the next frame (or later).</summary>
    public AssetPackLoadRequest LoadFromFileAsync(string name) => new(World, () => LoadFromFile(name));

    /// <summary>Unloads every pack loaded through this service.</summary>
    public void UnloadAll(bool unloadAssets)
    {
        foreach (var p in _loaded.Values.ToArray()) p.Unload(unloadAssets);
        _loaded.Clear();
    }

    internal void Forget(AssetPack pack) => _loaded.Remove(pack.FilePath);

    static Dictionary<string, AssetPack.Entry>? Parse(byte[] bytes, out string error)
    {
        error = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Object)
            {
                error = "expected an object with an \"assets\" object";
                return null;
            }
            var entries = new Dictionary<string, AssetPack.Entry>(StringComparer.Ordinal);
            foreach (var a in assets.EnumerateObject())
            {
                if (a.Value.ValueKind != JsonValueKind.Object || !a.Value.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String
                    || !a.Value.TryGetProperty("value", out var value))
                {
                    error = $"asset '{a.Name}' needs a \"kind\" text and a \"value\"";
                    return null;
                }
                entries[a.Name] = new AssetPack.Entry(kind.GetString()!, value.Clone());
            }
            return entries;
        }
    }
}

/// <summary>The packs of the current world.</summary>
public static class AssetPacks
{
    public static AssetPackService Service => World.Current.GetService<AssetPackService>()!;
    public static AssetPack? LoadFromFile(string name) => Service.LoadFromFile(name);
    public static AssetPackLoadRequest LoadFromFileAsync(string name) => Service.LoadFromFileAsync(name);
    public static void UnloadAll(bool unloadAssets) => Service.UnloadAll(unloadAssets);
}

/// <summary>An asynchronous load: done from the frame after it was made; the work runs when it completes.</summary>
public abstract class AsyncLoad<T> : IWaitable where T : class
{
    readonly World _world;
    readonly long _readyFrame;
    Func<T?>? _work;
    T? _result;

    protected AsyncLoad(World world, Func<T?> work)
    {
        _world = world;
        _readyFrame = world.TimeState.FrameCount + 1;
        _work = work;
    }

    public bool IsDone
    {
        get
        {
            if (_work is null) return true;
            if (_world.TimeState.FrameCount < _readyFrame) return false;
            var w = _work;
            _work = null;
            _result = w();
            return true;
        }
    }

    public bool KeepWaiting => !IsDone;
    public float Progress => IsDone ? 1f : 0f;
    protected T? Result => IsDone ? _result : null;
}

public sealed class AssetPackLoadRequest : AsyncLoad<AssetPack>
{
    internal AssetPackLoadRequest(World world, Func<AssetPack?> work) : base(world, work) { }
    /// <summary>The pack once done (null while loading or when it failed).</summary>
    public AssetPack? Pack => Result;
}

public class AssetLoadRequest : AsyncLoad<object>
{
    internal AssetLoadRequest(World world, Func<object?> work) : base(world, work) { }
    public object? Asset => Result;
}

public sealed class AssetLoadRequest<T> : AsyncLoad<T> where T : class
{
    internal AssetLoadRequest(World world, Func<T?> work) : base(world, work) { }
    public T? Asset => Result;
}
