using MergeMarch.Engine;
using Raylib_cs;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// Screen captures the game asks for during a step, written once that frame is drawn: the frame is read back
/// and exported to the absolute path (raylib's own screenshot call would drop the directory).
/// </summary>
internal sealed class RaylibScreenCapture : IScreenCapture
{
    readonly List<string> _pending = new();

    public bool Capture(string absolutePath)
    {
        if (string.IsNullOrEmpty(absolutePath) || !Path.IsPathRooted(absolutePath)) return false;
        var dir = Path.GetDirectoryName(absolutePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return false;
        _pending.Add(absolutePath);
        return true;
    }

    /// <summary>Call after drawing the frame and before presenting it.</summary>
    public void WritePending()
    {
        if (_pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _pending)
                if (!Raylib.ExportImage(img, path)) Log.Error($"screenshot could not be written to {path}");
        }
        finally
        {
            Raylib.UnloadImage(img);
            _pending.Clear();
        }
    }
}
