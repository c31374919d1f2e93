/*
 * Turns the command line into an options object and holds the help text that describes it. Parse
 * walks the arguments once, with local helpers that take an option's value from the next argument,
 * and checks the scene name after the walk. Any bad input throws a FormatException whose message
 * is fit to show to the user. Fields left at their defaults mean the option was not given, and the
 * code that uses them picks the fallback.
 */
using System.Globalization;

namespace MergeMarch.Desktop;

/// <summary>The command line of the program.</summary>
internal sealed class ProgramOptions
{
    /// <summary>
    /// Null when not given; the host passes it on to GameStartup as it is.
    /// </summary>
    public string? DataDir;
    public string Scene = "main";
    public bool Developer;
    public bool Headless;
    public string? InputFile;
    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames;
    public string? ScreenshotPath;
    /// <summary>Screenshots taken on the way: (frame, counted from 1, path), in the order given.</summary>
    public readonly List<(int Frame, string Path)> ScreenshotsAt = new();
    /// <summary>
    /// Null when not given, and the host then seeds from the system tick count. It is nullable
    /// because every int, 0 included, is a valid seed.
    /// </summary>
    public int? Seed;
    /// <summary>Checks a PNG for more than one colour and exits (used by CI).</summary>
    public string? CheckImagePath;
    public bool Help;

    /// <summary>The help text; the scenes listed are those of content/scenes (none when no content folder was found).</summary>
    public static string Usage(IReadOnlyList<string> scenes) =>
        "usage: MergeMarch.Desktop [options]\n" +
        "  --data-dir DIR       per-user data folder (default $XDG_DATA_HOME/MergeMarch or ~/.local/share/MergeMarch)\n" +
        "  --scene NAME         scene to load from content/scenes (default main)\n" +
        (scenes.Count > 0
            ? $"                       scenes: {string.Join(", ", scenes)}\n"
            : "                       (no content folder found next to MergeMarch.sln: only the built-in main)\n") +
        "  --dev                developer switch: development keys are live\n" +
        "  --headless           run the game without a window, rendering or audio, at 1/60 s per frame\n" +
        "                       (600 frames unless --frames says otherwise)\n" +
        "  --input FILE         play a script of timed pointer and key events instead of the mouse and keyboard\n" +
        "                       (the window then steps a fixed 1/60 s per frame)\n" +
        "  --frames N           run N frames, then exit\n" +
        "  --screenshot PATH    save a PNG of the last frame\n" +
        "  --screenshot-at N:PATH  save a PNG of frame N (counted from 1); may be given several times\n" +
        "  --seed N             seed the random numbers\n" +
        "  --check-image PATH   exit 0 when the PNG has more than one colour, 1 otherwise\n" +
        "  --help               this text";

    /// <summary>
    /// Splits at the first colon, so the path may contain more of them: "120:out.png" gives (120,
    /// "out.png") and "5:a:b.png" gives (5, "a:b.png").
    /// </summary>
    static (int, string) FrameAndPath(string option, string v)
    {
        int colon = v.IndexOf(':');
        // Refuses a missing colon (-1), an empty frame (0) and an empty path (colon last).
        // NumberStyles.None allows digits only, so "+5:a.png" and " 5:a.png" fail too.
        if (colon <= 0 || colon == v.Length - 1
            || !int.TryParse(v.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new FormatException($"{option} needs FRAME:PATH with a frame of at least 1, not '{v}'");
        return (frame, v[(colon + 1)..]);
    }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for bad ones.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own index past it, so the loop does not
            // read the value as an option. Call it once per option. A leading dash is not special
            // here, which is what lets "--seed -5" work.
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                var v = args[++i];
                if (v.Length == 0) throw new FormatException($"{a} needs a value, not an empty one");
                return v;
            }
            int IntValue(int min)
            {
                var v = Value();
                // Text that is no number, a number outside the int range and one below the minimum
                // all end in the same message.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new FormatException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            // Names match exactly, case included. A repeated option overwrites the earlier value,
            // except --screenshot-at, which adds to its list.
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--dev": o.Developer = true; break;
                case "--headless": o.Headless = true; break;
                case "--input": o.InputFile = Value(); break;
                // The minimum of 1 keeps 0 free to mean that no frame count was given.
                case "--frames": o.Frames = IntValue(1); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--screenshot-at": o.ScreenshotsAt.Add(FrameAndPath(a, Value())); break;
                // With int.MinValue as the minimum, the range check lets every int through.
                case "--seed": o.Seed = IntValue(int.MinValue); break;
                case "--check-image": o.CheckImagePath = Value(); break;
                // Parsing goes on after this, so a bad argument elsewhere on the line still throws
                // and the help request is lost to the error.
                case "--help" or "-h": o.Help = true; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        // The name becomes part of file names, so separators, control characters and ".." anywhere
        // in it are refused, even in "a..b". Checking after the loop tests the value that finally
        // stands.
        if (o.Scene.Length == 0 || o.Scene.IndexOfAny(['/', '\\']) >= 0 || o.Scene.Contains("..") || o.Scene.Any(char.IsControl))
            throw new FormatException($"--scene takes a plain scene name, not '{Shown(o.Scene)}'");
        // Counts UTF-8 bytes, not characters: 64 letters of two bytes each just fit, and 65 make
        // 130 and are refused.
        if (System.Text.Encoding.UTF8.GetByteCount(o.Scene) > MaxSceneNameBytes)
            throw new FormatException($"--scene takes a scene name of at most {MaxSceneNameBytes} bytes, not one of {System.Text.Encoding.UTF8.GetByteCount(o.Scene)}");
        return o;
    }

    /// <summary>The scene's preference, save and side files are named after it, and must fit a file name (255 bytes).</summary>
    public const int MaxSceneNameBytes = 128;

    /// <summary>The name on one line: control characters are written out as \uXXXX.</summary>
    static string Shown(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (char.IsControl(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
