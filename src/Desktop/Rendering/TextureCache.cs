/*
 * Turns a sprite name or file path into a Raylib texture on first request and answers later
 * requests from one dictionary. Both TryGet overloads store the outcome, null included, so a
 * failed load is not tried or logged again until Dispose empties the dictionary. Names go through
 * Load, which keeps them inside the sprite folder, while a sprite's own path goes straight to
 * LoadFile. Loading and unloading need the window's graphics context to be open.
 */
using Raylib_cs;

namespace MergeMarch.Desktop.Rendering;

/// <summary>GPU textures by sprite name (content/sprites/NAME.png), loaded once; a missing sprite is remembered as missing.</summary>
internal sealed class TextureCache : IDisposable
{
    readonly string? _spriteFolder;
    /// <summary>
    /// Keys are names exactly as asked for, or full sprite paths, so "a" and "a.png" hold separate
    /// entries.
    /// </summary>
    readonly Dictionary<string, Texture2D?> _byName = new(StringComparer.Ordinal);

    public TextureCache(string? contentFolder) =>
        _spriteFolder = contentFolder is null ? null : Path.Combine(contentFolder, "sprites");

    public bool TryGet(string? name, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(name)) return false;
        if (!_byName.TryGetValue(name, out var t))
        {
            t = Load(name);
            _byName[name] = t;
        }
        if (t is not { } tex) return false;
        texture = tex;
        return true;
    }

    /// <summary>A sprite's texture: its own file when it has one, else content/sprites/NAME.png.</summary>
    public bool TryGet(Engine.Sprite? sprite, out Texture2D texture)
    {
        texture = default;
        if (sprite is null) return false;
        if (string.IsNullOrEmpty(sprite.Path)) return TryGet(sprite.Name, out texture);
        if (!_byName.TryGetValue(sprite.Path, out var t))
        {
            t = LoadFile(sprite.Path);
            _byName[sprite.Path] = t;
        }
        if (t is not { } tex) return false;
        texture = tex;
        return true;
    }

    Texture2D? Load(string name)
    {
        // Refused names return null without a log line; the test is a plain substring match, so
        // "a..b" is refused too.
        if (_spriteFolder is null || name.Contains("..") || Path.IsPathRooted(name)) return null;
        var path = Path.Combine(_spriteFolder, name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png");
        if (!File.Exists(path))
        {
            Engine.Log.Warning($"sprite '{name}' not found at {path}");
            return null;
        }
        return LoadFile(path);
    }

    static Texture2D? LoadFile(string path)
    {
        if (!File.Exists(path)) return null;
        var tex = Raylib.LoadTexture(path);
        if (tex.Id == 0) return null;
        // Trilinear filtering samples between mipmap levels, so they are generated before the
        // filter is set.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _byName.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _byName.Clear();
    }
}
