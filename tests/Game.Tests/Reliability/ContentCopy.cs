using MergeMarch.Game.Tests.Support;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>A throw-away copy of the real content folder, for damaging one file of it.</summary>
public sealed class ContentCopy : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("mm-rel-content-").FullName;

    public ContentCopy()
    {
        Folder = Path.Combine(_root, "content");
        foreach (var file in Directory.GetFiles(RealGame.ContentFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Folder, Path.GetRelativePath(RealGame.ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Folder { get; }

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    /// <summary>Replaces the first occurrence of a text in a content file; the text must be there.</summary>
    public void Replace(string relative, string text, string with)
    {
        var path = PathOf(relative);
        var s = File.ReadAllText(path);
        int at = s.IndexOf(text, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"{relative} holds no '{text}'");
        File.WriteAllText(path, s[..at] + with + s[(at + text.Length)..]);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
