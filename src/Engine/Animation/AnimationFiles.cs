namespace MergeMarch.Engine;

/// <summary>Reads clips and animators from their content folders, once per file.</summary>
internal static class AnimationFiles
{
    /// <summary>
    /// content/FOLDER/NAME.json parsed by <paramref name="parse"/> (name, text, full path) and kept in the cache by
    /// its full path; null (logged, with <paramref name="what"/> naming the kind) for a name that leaves the folder
    /// or a file that cannot be read. A file that does not parse is not cached, so a fixed one loads next time.
    /// </summary>
    public static T? Load<T>(Dictionary<string, T> cache, string contentFolder, string folder, string what, string name,
        Func<string, string, string, T?> parse) where T : class
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            Log.Error($"{what} name '{name}' is not a plain content name");
            return null;
        }
        var path = Path.GetFullPath(Path.Combine(contentFolder, folder, name + ".json"));
        lock (cache)
            if (cache.TryGetValue(path, out var had)) return had;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} '{name}' cannot be read: {path}: {e.Message}");
            return null;
        }
        var loaded = parse(name, text, path);
        if (loaded is not null) lock (cache) cache[path] = loaded;
        return loaded;
    }
}
