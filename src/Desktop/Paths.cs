namespace MergeMarch.Desktop;

/// <summary>What the program asks of the machine before it opens a window. The game's folders are <see cref="Game.GameStartup"/>'s.</summary>
internal static class Paths
{
    /// <summary>True when an X or Wayland display is named in the environment.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
