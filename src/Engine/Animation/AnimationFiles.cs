namespace MergeMarch.Engine;

/// <summary>Reads clips and animators from their content folders.</summary>
internal static class AnimationFiles
{
    /// <summary>
    /// content/FOLDER/NAME.json parsed by <paramref name="parse"/> (name, text, full path); null (logged, with
    /// <paramref name="what"/> naming the kind) for a name that leaves the folder or a file that cannot be read.
    /// </summary>
    public static T? Load<T>(string contentFolder, string folder, string what, string name,
        Func<string, string, string, T?> parse) where T : class
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            Log.Error($"{what} name '{name}' is not a plain content name");
            return null;
        }
        var path = Path.GetFullPath(Path.Combine(contentFolder, folder, name + ".json"));
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} '{name}' cannot be read: {path}: {e.Message}");
            return null;
        }
        return parse(name, text, path);
    }
}
