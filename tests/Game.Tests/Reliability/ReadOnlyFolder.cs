using System.Diagnostics;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>
/// Makes a folder unwritable for the length of a test: mode 0555, and for a root user (whom modes do not stop) the
/// immutable attribute where the file system has one. <see cref="Effective"/> says whether writes really fail.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolder : IDisposable
{
    readonly string _folder;
    readonly UnixFileMode _mode;
    readonly bool _immutable;

    ReadOnlyFolder(string folder)
    {
        _folder = folder;
        _mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        if (!CanWrite(folder)) { Effective = true; return; }
        _immutable = Chattr("+i", folder);
        Effective = !CanWrite(folder);
    }

    public static ReadOnlyFolder Lock(string folder) => new(folder);

    /// <summary>False when neither the mode nor the attribute stops writes here (then the test checks less).</summary>
    public bool Effective { get; }

    public void Dispose()
    {
        if (_immutable) Chattr("-i", _folder);
        File.SetUnixFileMode(_folder, _mode);
    }

    static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p is null) return false;
            p.WaitForExit(5000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
