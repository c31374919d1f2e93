using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Development shortcuts: the middle mouse button saves a screenshot (when <see cref="usingSingleScreenShot"/>),
/// Space freezes game time and A resumes it. They act only with the developer switch on.
/// </summary>
public class ScreenShot : Component
{
    public const string ProductName = "MergeMarch";

    public bool usingSingleScreenShot;
    public bool isShooting;

    protected override void OnUpdate()
    {
        // a stray key on a player's desktop must not stop the game
        if (!World.Current.DeveloperMode || isShooting) return;
        if (Input.GetPointerDown(PointerButton.Middle) && usingSingleScreenShot) Shoot();
        if (Input.GetKeyDown(Key.Space)) Engine.Time.TimeScale = 0f;
        if (Input.GetKeyDown(Key.A)) Engine.Time.TimeScale = 1f;
    }

    /// <summary>Asks for a capture of the screen to a new file; returns its path, or null when no shot can be taken.</summary>
    public string? Shoot()
    {
        var world = World.Current;
        string size = world.ScreenWidth + "x" + world.ScreenHeight;
        string folder = ScreenshotFolder(world.ContentFolder, ProductName, size, world.DataFolder);
        string fileName = size + "_" + Guid.NewGuid().ToString() + ".png";
        string path = folder + "/" + fileName;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot folder '{folder}' cannot be made: {e.Message}");
            return null;
        }
        var capture = world.GetService<IScreenCapture>();
        if (capture is null)
        {
            Log.Error("screenshot: this platform cannot capture the screen");
            return null;
        }
        // the file is written once the frame is drawn; success is told only then, and a failed write is logged there
        if (!capture.Capture(path, written => { if (written) Log.Info("***Screenshot" + fileName + "***"); }))
        {
            Log.Error($"screenshot '{path}' could not be taken");
            return null;
        }
        return path;
    }

    /// <summary>
    /// The data path with its last "/Assets" replaced by "/" + product + "_Screenshot/" + size. A data path
    /// without "/Assets" (an installed program's read-only content) gives the same folder under the per-user
    /// data folder instead.
    /// </summary>
    public static string ScreenshotFolder(string dataPath, string productName, string sizeText, string userDataFolder)
    {
        string shots = "/" + productName + "_Screenshot/" + sizeText;
        var data = (dataPath ?? "").Replace('\\', '/');
        int at = data.LastIndexOf("/Assets", StringComparison.Ordinal);
        if (at < 0) return userDataFolder.Replace('\\', '/').TrimEnd('/') + shots;
        return data[..at] + shots + data[(at + "/Assets".Length)..];
    }

    public void ShowTxt(string text) => Log.Info("t---->" + text);
}
