namespace MergeMarch.Engine;

/// <summary>
/// Saves what the screen shows as a PNG file. The desktop reads the frame back once it is drawn (the capture
/// shows the frame of the step that asked for it); tests use <see cref="RecordingScreenCapture"/>.
/// Reach the world's through <c>World.GetService&lt;IScreenCapture&gt;()</c>; headless worlds have none.
/// </summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for a capture to an absolute path; false when it cannot be made. The file is written once the frame is
    /// drawn: then <paramref name="written"/> hears whether it was (a failed write is logged as an error).
    /// </summary>
    bool Capture(string absolutePath, Action<bool>? written = null);
}

/// <summary>
/// Records the paths asked for and writes nothing; <see cref="Succeeds"/> chooses the answer to the request and
/// <see cref="Writes"/> whether the write that follows at once is reported as done.
/// </summary>
public sealed class RecordingScreenCapture : IScreenCapture
{
    public List<string> Paths { get; } = new();
    public bool Succeeds { get; set; } = true;
    public bool Writes { get; set; } = true;

    public bool Capture(string absolutePath, Action<bool>? written = null)
    {
        Paths.Add(absolutePath);
        if (!Succeeds) return false;
        written?.Invoke(Writes);
        return true;
    }
}
