namespace MergeMarch.Engine;

/// <summary>
/// Saves what the screen shows as a PNG file. The desktop reads the frame back once it is drawn (the capture
/// shows the frame of the step that asked for it); tests use <see cref="RecordingScreenCapture"/>.
/// Reach the world's through <c>World.GetService&lt;IScreenCapture&gt;()</c>; headless worlds have none.
/// </summary>
public interface IScreenCapture
{
    /// <summary>Asks for a capture to an absolute path; false when it cannot be made.</summary>
    bool Capture(string absolutePath);
}

/// <summary>Records the paths asked for and writes nothing; <see cref="Succeeds"/> chooses the answer.</summary>
public sealed class RecordingScreenCapture : IScreenCapture
{
    public List<string> Paths { get; } = new();
    public bool Succeeds { get; set; } = true;

    public bool Capture(string absolutePath)
    {
        Paths.Add(absolutePath);
        return Succeeds;
    }
}
