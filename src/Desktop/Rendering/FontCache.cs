using Raylib_cs;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// The text fonts: DejaVuSans and DejaVuSans-Bold from content/fonts or the system, with the glyphs the game shows
/// (latin letters, digits, punctuation, "×", "÷" and a few symbols); raylib's built-in ASCII font when no TTF is
/// found. Without a bold face, bold texts use the regular one.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Glyph size the atlas is rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 64;

    const string Extra = "×÷±°•…–—€£¥©®™←↑→↓★☆✓✔✕✖·¡¿ÀÁÂÄÇÈÉÊËÌÍÎÏÑÒÓÔÖÙÚÛÜßàáâäçèéêëìíîïñòóôöùúûüÿ";

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    public Font Font { get; }
    public Font BoldFont { get; }
    public bool IsTrueType { get; }
    public bool HasBold { get; }

    public FontCache(string? contentFolder)
    {
        if (Load(contentFolder, RegularFile) is { } regular)
        {
            Font = regular;
            IsTrueType = true;
            if (Load(contentFolder, BoldFile) is { } bold)
            {
                BoldFont = bold;
                HasBold = true;
            }
            else BoldFont = regular;
            return;
        }
        Font = BoldFont = Raylib.GetFontDefault();
    }

    /// <summary>The face a text is drawn in.</summary>
    public Font For(bool bold) => bold ? BoldFont : Font;

    static Font? Load(string? contentFolder, string file)
    {
        foreach (var path in Candidates(contentFolder, file))
        {
            if (!File.Exists(path)) continue;
            var cps = Codepoints();
            var f = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            return f;
        }
        return null;
    }

    static IEnumerable<string> Candidates(string? contentFolder, string file)
    {
        if (contentFolder is not null) yield return Path.Combine(contentFolder, "fonts", file);
        yield return "/usr/share/fonts/truetype/dejavu/" + file;
        yield return "/usr/share/fonts/TTF/" + file;
        yield return "/usr/share/fonts/dejavu/" + file;
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (var r in Extra.EnumerateRunes())
            if (!list.Contains(r.Value)) list.Add(r.Value);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (HasBold) Raylib.UnloadFont(BoldFont);
        if (IsTrueType) Raylib.UnloadFont(Font);
    }
}
