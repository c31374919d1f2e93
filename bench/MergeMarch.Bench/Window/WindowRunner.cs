/*
 * Steps the game at a fixed 1/60 s and draws each frame through the desktop renderer. An untimed
 * local frame function carries the run through start-up, SDK readiness, the merge and the start
 * press; the timed loop then repeats its body inline so the clock can bracket drawing alone.
 * BenchGame's static helpers work here without a BenchGame instance because they act on
 * process-wide game state. Figures print only after the window is closed and the data folder
 * removed.
 */
using System.Diagnostics;
using MergeMarch.Bench.Game;
using MergeMarch.Desktop;
using MergeMarch.Desktop.Rendering;
using MergeMarch.Engine;
using MergeMarch.Game;
using Raylib_cs;

namespace MergeMarch.Bench.Window;

/// <summary>
/// `window`: the program's own host and renderer in a real 540x960 window. Start-up runs to the first drawn frame;
/// then level 1 is played as in `game` and the drawing of 600 frames of its march is timed (the world step is not).
/// </summary>
internal static class WindowRunner
{
    const int Frames = 600;
    const float Dt = 1f / 60f;

    public static int Run()
    {
        if (!Paths.HasDisplay())
        {
            Console.Error.WriteLine("window: no display; run it under xvfb-run -a");
            return 2;
        }
        Log.Sink = (level, text) => { if (level == LogLevel.Error) Console.Error.WriteLine("[error] " + text); };
        var content = BenchGame.FindContent();
        // A fresh GUID folder per run keeps saved progress from an earlier run out of this one.
        var data = Path.Combine(Path.GetTempPath(), "mm-bench-window-" + Guid.NewGuid().ToString("N"));
        var measures = new List<Measure>();
        try
        {
            var options = ProgramOptions.Parse(["--data-dir", data, "--seed", "7"]);
            using var host = new GameHost(options, content, null);
            var world = host.World;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Desktop.WindowRunner.Width, Desktop.WindowRunner.Height, "MergeMarch bench");
            try
            {
                // no frame cap: the figure is the drawing itself, not the wait for the next frame
                Raylib.SetTargetFPS(0);
                // Disposal runs in reverse: targets, then renderer, both before the finally closes
                // the window, since their GPU resources need its graphics context. The host goes
                // last.
                using var renderer = new Renderer(host.ContentFolder);
                using var targets = new RaylibRenderTargets(renderer.Textures);
                world.SetService<IRenderTargets>(targets);

                void Frame()
                {
                    world.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                    world.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                    host.Step(Dt);
                    Raylib.BeginDrawing();
                    renderer.Draw(world);
                    Raylib.EndDrawing();
                }

                Frame();
                // Read before the SDK wait, so it covers process launch through the first finished
                // draw only.
                double startup = Report.MsSinceProcessStart();

                BenchGame.WaitReady(Frame);
                BenchGame.MergeFirstPair();
                for (int i = 0; i < 60; i++) Frame();
                BenchGame.PressStart();

                var times = new double[Frames];
                long drawBytes = 0;
                for (int i = 0; i < Frames; i++)
                {
                    world.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                    world.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                    host.Step(Dt);
                    // Taken after the world step, so game logic counts towards neither figure; the
                    // byte counter sees this thread's managed allocations only.
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Draw(world);
                    Raylib.EndDrawing();
                    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    drawBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                }
                // Sorting makes an index a rank: of 600 times, entry 300 is the upper median and
                // entry 570 leaves 29 slower frames.
                Array.Sort(times);
                double median = times[Frames / 2];
                double p95 = times[(int)(Frames * 0.95)];
                measures.Add(new Measure("render_ms_median", median, "ms", "< 8", median < 8));
                measures.Add(new Measure("render_ms_p95", p95, "ms", "(none)"));
                double drawAlloc = drawBytes / (double)Frames;
                measures.Add(new Measure("render_alloc_per_frame", drawAlloc, "B"));
                measures.Add(new Measure("startup_ms", startup, "ms", "< 1500", startup < 1500));
                // 600 frames are 10 game seconds; a march that is still going only earns a note,
                // and the figures stand.
                if (GameManager.gameState != GameState.Completed)
                    Console.Error.WriteLine($"note: level 1 was {GameManager.gameState}, not complete, after the timed frames");
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            // Runs once the host is disposed; a folder that is missing or still locked must not
            // cost the run its results.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Report.Print(measures);
        return 0;
    }
}
