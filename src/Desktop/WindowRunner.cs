using MergeMarch.Desktop.Input;
using MergeMarch.Desktop.Rendering;
using Raylib_cs;

namespace MergeMarch.Desktop;

/// <summary>The windowed frame loop: real frame time (capped; a fixed 1/60 s under an input script), a world step, then drawing.</summary>
internal static class WindowRunner
{
    public const int Width = 540;
    public const int Height = 960;
    const float MaxFrameTime = 0.1f;

    public static int Run(GameHost host)
    {
        var o = host.Options;
        var world = host.World;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "MergeMarch");
        int exit = Program.ExitOk;
        try
        {
            Raylib.SetWindowMinSize(180, 320);
            Raylib.SetTargetFPS(60);
            // Escape belongs to the game; the window closes from its close button
            Raylib.SetExitKey(KeyboardKey.Null);
            using var renderer = new Renderer(host.ContentFolder);
            using var targets = new RaylibRenderTargets(renderer.Textures);
            world.SetService<Engine.IRenderTargets>(targets);
            var capture = new RaylibScreenCapture();
            world.SetService<Engine.IScreenCapture>(capture);
            if (host.Script is null) world.InputFrame.Source = new RaylibInputSource(() => world.ScreenHeight);

            int frame = 0;
            while (!Raylib.WindowShouldClose())
            {
                // a scripted run steps a fixed 1/60 s, so its events and its --screenshot-at frames meet the same moments
                float dt = frame == 0 || host.Script is not null ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), MaxFrameTime);
                // a resized window keeps the picture's aspect, with bars: the game never sees another shape of screen
                int windowW = Math.Max(1, Raylib.GetScreenWidth()), windowH = Math.Max(1, Raylib.GetScreenHeight());
                var view = GameViewport.Fit(windowW, windowH, Width, Height);
                world.ScreenWidth = view.Width;
                world.ScreenHeight = view.Height;
                Raylib.SetMouseOffset(-view.X, -view.Y);
                host.Step(dt);

                bool last = o.Frames > 0 && frame + 1 >= o.Frames;
                Raylib.BeginDrawing();
                view.Begin(windowW, windowH);
                renderer.Draw(world);
                capture.WritePending(view);
                CursorDrawer.Draw(world, renderer.Textures);
                if (last && o.ScreenshotPath is { } shot && !SaveScreenshot(shot, view)) exit = Program.ExitError;
                foreach (var (at, path) in o.ScreenshotsAt)
                    if (at == frame + 1 && !SaveScreenshot(path, view)) exit = Program.ExitError;
                view.End(windowW, windowH);
                Raylib.EndDrawing();
                frame++;
                if (last) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>Reads the game's picture back and exports it; raylib's own screenshot call would drop the directory.</summary>
    static bool SaveScreenshot(string path, GameViewport view)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: could not make the folder for the screenshot {full}: {e.Message}");
            return false;
        }
        var img = view.ReadBack();
        bool ok = ScreenshotFile.Export(img, full);
        Raylib.UnloadImage(img);
        if (ok) Console.WriteLine($"screenshot: {full}");
        else Console.Error.WriteLine($"error: could not write the screenshot to {full}");
        return ok;
    }
}
