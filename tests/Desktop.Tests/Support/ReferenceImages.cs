using MergeMarch.Desktop.Imaging;
using Xunit.Abstractions;

namespace MergeMarch.Desktop.Tests;

/// <summary>
/// Compares a window frame with its committed reference picture in tests/Desktop.Tests/References. Pixels are
/// compared in greyscale; a difference of <see cref="GreyTolerance"/> levels or less is no difference, and the
/// frame matches when at least <see cref="AlikeShare"/> of its pixels are alike.
///
/// After an intended change of what a scene shows, rewrite the references and look at them before committing:
///     MM_UPDATE_REFERENCES=1 dotnet test tests/Desktop.Tests -c Release --filter "FullyQualifiedName~SceneReferenceTests"
/// The same command makes the reference of a new scene.
/// </summary>
public static class ReferenceImages
{
    public const string UpdateSwitch = "MM_UPDATE_REFERENCES";
    public const int GreyTolerance = 3;
    public const double AlikeShare = 0.99;

    public const string UpdateCommand =
        UpdateSwitch + "=1 dotnet test tests/Desktop.Tests -c Release --filter \"FullyQualifiedName~SceneReferenceTests\"";

    public static bool Updating => Environment.GetEnvironmentVariable(UpdateSwitch) == "1";

    /// <summary>The references in the source tree, where an update writes them.</summary>
    public static string Folder => Path.Combine(ProgramProcess.RepositoryRoot(), "tests", "Desktop.Tests", "References");

    public static string PathOf(string name) => Path.Combine(Folder, name + ".png");

    /// <summary>Where a frame that did not match is kept, with a picture of its differences, for a look.</summary>
    public static string FailureFolder => Path.Combine(AppContext.BaseDirectory, "window-failures");

    /// <summary>Grey level of an RGBA pixel, 0..255.</summary>
    public static int Grey(uint rgba) =>
        (int)((299 * (rgba >> 24) + 587 * ((rgba >> 16) & 0xFF) + 114 * ((rgba >> 8) & 0xFF) + 500) / 1000);

    /// <summary>The share of pixels whose grey levels differ by at most the tolerance, and a picture of the differences.</summary>
    public static (double Alike, RgbaImage Diff) Compare(RgbaImage actual, RgbaImage expected)
    {
        if ((actual.Width, actual.Height) != (expected.Width, expected.Height))
            throw new ArgumentException($"the frame is {actual.Width}x{actual.Height}, the reference {expected.Width}x{expected.Height}");
        var diff = new RgbaImage(actual.Width, actual.Height);
        long alike = 0;
        for (int y = 0; y < actual.Height; y++)
            for (int x = 0; x < actual.Width; x++)
            {
                int a = Grey(actual[x, y]), e = Grey(expected[x, y]);
                int i = (y * actual.Width + x) * 4;
                bool same = Math.Abs(a - e) <= GreyTolerance;
                if (same) alike++;
                // alike pixels faint, different ones red
                byte faint = (byte)(a / 4);
                (diff.Pixels[i], diff.Pixels[i + 1], diff.Pixels[i + 2], diff.Pixels[i + 3]) = same ? (faint, faint, faint, (byte)255) : ((byte)255, (byte)0, (byte)0, (byte)255);
            }
        return (alike / (double)(actual.Width * actual.Height), diff);
    }

    /// <summary>Fails unless the frame matches the reference of this name; with the update switch on, rewrites it instead.</summary>
    public static void AssertMatches(string name, string framePath, ITestOutputHelper output)
    {
        Assert.True(File.Exists(framePath), $"the window run saved no frame at {framePath}");
        var reference = PathOf(name);
        if (Updating)
        {
            Directory.CreateDirectory(Folder);
            File.Copy(framePath, reference, overwrite: true);
            output.WriteLine($"{UpdateSwitch}: wrote {reference}; look at it before committing");
            return;
        }
        var actual = Png.Read(framePath);
        if (!File.Exists(reference))
        {
            var kept = Keep(name, framePath);
            Assert.Fail($"no reference picture for '{name}' at {reference}. Make it by running\n    {UpdateCommand}\n" +
                $"then look at {reference} and commit it. The frame drawn now is kept at {kept}.");
        }
        var (alike, diff) = Compare(actual, Png.Read(reference));
        output.WriteLine($"'{name}': {alike:P2} of the pixels alike (at least {AlikeShare:P0} needed)");
        if (alike >= AlikeShare) return;
        var frame = Keep(name, framePath);
        var diffPath = Path.Combine(FailureFolder, name + ".diff.png");
        Png.Write(diffPath, diff);
        Assert.Fail($"'{name}' differs from its reference {reference}: {alike:P2} of the pixels alike, {AlikeShare:P0} needed.\n" +
            $"The frame is kept at {frame}, its differences in red at {diffPath}.\n" +
            $"If the change is intended, rewrite the references with\n    {UpdateCommand}");
    }

    static string Keep(string name, string framePath)
    {
        Directory.CreateDirectory(FailureFolder);
        var kept = Path.Combine(FailureFolder, name + ".png");
        File.Copy(framePath, kept, overwrite: true);
        return kept;
    }
}
