/*
 * Runs the program from its command line to an exit code. Main prepares the process, parses the
 * options and answers the requests that need no game, help and the image check, before it asks for
 * a display. It then reads the input script, builds a GameHost and passes it either to the
 * headless loop here or to the window runner. Expected failures become a message on standard error
 * and a nonzero code.
 */
using MergeMarch.Desktop.Imaging;
using MergeMarch.Desktop.Input;
using MergeMarch.Game;

namespace MergeMarch.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    /// <summary>
    /// Kept apart from ExitError so that a caller can tell a missing display from a failed run.
    /// </summary>
    public const int ExitNoDisplay = 2;

    /// <summary>Frames a headless run takes when no --frames is given.</summary>
    public const int DefaultHeadlessFrames = 600;

    public const string NoDisplayMessage =
        "MergeMarch needs a display, and neither DISPLAY nor WAYLAND_DISPLAY is set.\n" +
        "Run it under a virtual display:  xvfb-run -a dotnet run --project src/Desktop\n" +
        "or without a window:             dotnet run --project src/Desktop -- --headless --frames 600";

    public static int Main(string[] args)
    {
        // These two calls come first, so that every later write, even a usage error, already runs
        // under them.
        Paths.IgnoreFileSizeSignal();
        ProcessOutput.KeepLinesFromFailingTheRun();
        // Looked up before parsing because the usage text, printed for bad arguments as well as
        // for help, lists the scenes found there.
        var content = GameStartup.FindContentFolder();
        ProgramOptions options;
        try { options = ProgramOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}\n{ProgramOptions.Usage(GameStartup.SceneNames(content))}");
            return ExitError;
        }
        if (options.Help)
        {
            Console.WriteLine(ProgramOptions.Usage(GameStartup.SceneNames(content)));
            return ExitOk;
        }
        // Placed before the display check, so an image can be checked on a machine without one.
        if (options.CheckImagePath is { } check) return CheckImage(check);

        // the window library crashes the process inside window creation when there is no display
        if (!options.Headless && !Paths.HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }

        // Parsed before the host exists, so a bad script ends the run before any audio device or
        // world is created. Null leaves the world's input source unset by the host.
        List<ScriptEvent>? script = null;
        if (options.InputFile is { } inputFile)
        {
            try { script = InputScript.ParseFile(inputFile); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: input script: {e.Message}");
                return ExitError;
            }
        }

        // Only a warning: the host still builds the demo for the main scene, and throws a
        // ContentException for any other name.
        if (content is null) Console.Error.WriteLine("warning: no content folder found next to MergeMarch.sln; showing the built-in demo scene");

        try
        {
            // no sound card: the device reports not ready and stays silent
            using var audio = options.Headless ? null : Audio.RaylibAudioDevice.Start();
            // Declared after audio and therefore disposed before it, so the world is gone by the
            // time the device it uses closes.
            using var host = new GameHost(options, content, script, audio);
            return options.Headless ? RunHeadless(host) : WindowRunner.Run(host);
        }
        catch (Engine.ContentException e)
        {
            // Content errors print their message alone; the handler below prints the whole
            // exception with its stack trace.
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitError;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"error: {e}");
            return ExitError;
        }
    }

    static int RunHeadless(GameHost host)
    {
        if (host.Options.ScreenshotPath is not null || host.Options.ScreenshotsAt.Count > 0)
            Console.Error.WriteLine("note: --screenshot needs a window; a headless run draws nothing");
        // off-screen drawing still works, in memory
        host.World.SetService<Engine.IRenderTargets>(new Engine.CpuRenderTargets());
        // The parser refuses --frames below 1, so 0 here means the option was absent.
        int frames = host.Options.Frames > 0 ? host.Options.Frames : DefaultHeadlessFrames;
        // A fixed step makes game time depend on the frame count alone: 600 frames are 10 seconds,
        // however fast they run.
        const float dt = 1f / 60f;
        for (int i = 0; i < frames; i++) host.Step(dt);
        Console.WriteLine($"headless: ran {frames} frames of scene '{host.World.SceneName}'");
        return ExitOk;
    }

    /// <summary>0 when the PNG decodes and has more than one colour, 1 otherwise.</summary>
    static int CheckImage(string path)
    {
        try
        {
            var img = Png.Read(path);
            // Counting stops at the second colour, so a varied image is settled after a few pixels
            // and only a plain one is scanned in full.
            int colours = img.DistinctColours(limit: 2);
            if (colours < 2)
            {
                Console.Error.WriteLine($"{path}: {img.Width}x{img.Height}, all one colour");
                return ExitError;
            }
            Console.WriteLine($"{path}: {img.Width}x{img.Height}, more than one colour");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{path}: {e.Message}");
            return ExitError;
        }
    }
}
