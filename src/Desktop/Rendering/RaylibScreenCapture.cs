using MergeMarch.Engine;
using Raylib_cs;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// Screen captures the game asks for during a step, written once that frame is drawn: the game's part of the
/// window is read back and exported to the absolute path (raylib's own screenshot call would drop the directory).
/// The one who asked hears of the write only once it is done.
/// </summary>
internal sealed class RaylibScreenCapture : IScreenCapture
{
    readonly List<(string Path, Action<bool>? Written)> _pending = new();

    public bool Capture(string absolutePath, Action<bool>? written = null)
    {
        if (string.IsNullOrEmpty(absolutePath) || !Path.IsPathRooted(absolutePath)) return false;
        var dir = Path.GetDirectoryName(absolutePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return false;
        _pending.Add((absolutePath, written));
        return true;
    }

    /// <summary>Call after drawing the frame and before presenting it.</summary>
    public void WritePending(GameViewport view)
    {
        if (_pending.Count == 0) return;
        var img = view.ReadBack();
        try
        {
            foreach (var (path, written) in _pending)
            {
                bool ok = ScreenshotFile.Export(img, path);
                if (!ok) Log.Error($"screenshot could not be written to {path}");
                written?.Invoke(ok);
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
            _pending.Clear();
        }
    }
}
