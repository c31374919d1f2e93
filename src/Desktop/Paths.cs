namespace MergeMarch.Desktop;

/// <summary>Where the program finds its content and keeps the player's files.</summary>
internal static class Paths
{
    /// <summary>
    /// The repository's content folder: the first "content" folder next to a MergeMarch.sln, walking up from the
    /// executable's folder, then from the working folder. The build does not copy content, so a run from the build
    /// output, from `dotnet run` and from the tests all read the same files.
    /// </summary>
    public static string? FindContentFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(content) && File.Exists(Path.Combine(dir.FullName, "MergeMarch.sln"))) return content;
            }
        }
        return null;
    }

    /// <summary>$XDG_DATA_HOME/MergeMarch, else ~/.local/share/MergeMarch.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "MergeMarch");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "MergeMarch");
    }

    /// <summary>True when an X or Wayland display is named in the environment.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
