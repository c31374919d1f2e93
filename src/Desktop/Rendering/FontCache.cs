using Raylib_cs;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// The text font: DejaVuSans from content/fonts or the system, with the glyphs the game shows (latin letters,
/// digits, punctuation, "×", "÷" and a few symbols); raylib's built-in ASCII font when no TTF is found.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Glyph size the atlas is rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 64;

    const string Extra = "×÷±°•…–—€£¥©®™←↑→↓★☆✓✔✕✖·¡¿ÀÁÂÄÇÈÉÊËÌÍÎÏÑÒÓÔÖÙÚÛÜßàáâäçèéêëìíîïñòóôöùúûüÿ";

    public Font Font { get; }
    public bool IsTrueType { get; }

    public FontCache(string? contentFolder)
    {
        foreach (var path in Candidates(contentFolder))
        {
            if (!File.Exists(path)) continue;
            var cps = Codepoints();
            var f = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            Font = f;
            IsTrueType = true;
            return;
        }
        Font = Raylib.GetFontDefault();
    }

    static IEnumerable<string> Candidates(string? contentFolder)
    {
        if (contentFolder is not null) yield return Path.Combine(contentFolder, "fonts", "DejaVuSans.ttf");
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans.ttf";
        yield return "/usr/share/fonts/dejavu/DejaVuSans.ttf";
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
        if (IsTrueType) Raylib.UnloadFont(Font);
    }
}
