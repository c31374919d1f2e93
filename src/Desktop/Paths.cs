using System.Runtime.InteropServices;

namespace MergeMarch.Desktop;

/// <summary>What the program asks of the machine before it opens a window. The game's folders are <see cref="Game.GameStartup"/>'s.</summary>
internal static class Paths
{
    /// <summary>True when an X or Wayland display is named in the environment.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    const int SigXfsz = 25; // the same on Linux and macOS
    static readonly nint SigIgn = 1;

    /// <summary>
    /// A write past the file-size limit (ulimit -f) raises SIGXFSZ, which ends the process before the write can fail.
    /// Ignored, the write fails with an error the stores report, and the game plays on with its progress in memory.
    /// </summary>
    public static void IgnoreFileSizeSignal()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try { signal(SigXfsz, SigIgn); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

#pragma warning disable SYSLIB1054 // one plain blittable call; the generated form needs unsafe code
    [DllImport("libc")]
    static extern nint signal(int signum, nint handler);
#pragma warning restore SYSLIB1054
}
