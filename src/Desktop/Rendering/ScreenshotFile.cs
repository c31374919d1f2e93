using MergeMarch.Desktop.Imaging;
using Raylib_cs;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// A read-back picture exported to a file through raylib, then checked: raylib tells a write that the disk cut short
/// (full, or past the file-size limit) as done. A PNG must read back whole, a file of another format must not be
/// empty; an exported file that fails the check is removed, so no broken picture stays where one was asked for.
/// </summary>
internal static class ScreenshotFile
{
    public static bool Export(Image image, string path)
    {
        bool exported = Raylib.ExportImage(image, path);
        if (exported && Whole(path)) return true;
        if (exported)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return false;
    }

    static bool Whole(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0) return false;
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return true;
            Png.Read(path);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return false; }
    }
}
