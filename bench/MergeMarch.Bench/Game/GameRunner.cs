using System.Diagnostics;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace MergeMarch.Bench.Game;

/// <summary>
/// `game`: whole-game measures on the real content, headless. The start-up time is taken first, while the process
/// is still cold; everything else runs after a warm-up play.
/// </summary>
internal static class GameRunner
{
    public static int Run(string[] args)
    {
        // the game's info lines would swamp the figures; errors still go to standard error and are counted
        int errors = 0;
        Log.Sink = (level, text) =>
        {
            if (level != LogLevel.Error) return;
            errors++;
            Console.Error.WriteLine("[error] " + text);
        };
        var content = BenchGame.FindContent();
        var measures = new List<Measure>();
        BenchGame.MemoryPrefs = args.Contains("--memory-prefs");
        string? only = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : null;
        using var allocTrace = args.Contains("--trace-alloc") ? new AllocationTrace() : null;
        if (only == "sim_speed") return Profile(() => Console.WriteLine(Report.Line(new Measure("sim_speed", SimSpeed(content, 20), "game s / wall s"))), allocTrace);
        if (only == "alloc_per_frame") return Profile(() => Console.WriteLine(Report.Line(new Measure("alloc_per_frame", AllocPerFrame(content, 20, 100, 300, 30), "B"))), allocTrace);
        if (only is not null && only.StartsWith("frame_us_", StringComparison.Ordinal))
        {
            int n = int.Parse(only["frame_us_".Length..], System.Globalization.CultureInfo.InvariantCulture);
            return Profile(() => { for (int i = 0; i < 8; i++) Console.WriteLine(Report.Line(new Measure(only, FrameUs(content, n, 600), "µs"))); }, allocTrace);
        }

        double startup;
        using (var g = new BenchGame(content))
        {
            g.Step();
            startup = Report.MsSinceProcessStart();
        }
        measures.Add(new Measure("startup_ms", startup, "ms", "(none)"));

        // warm-up: the runtime recompiles hot code optimised only once it has run a while
        SimSpeed(content);
        FrameUs(content, 100, 300);
        SimSpeed(content);
        AllocPerFrame(content, 20, 100);
        Thread.Sleep(300);

        double speed = SimSpeed(content, 5);
        measures.Add(new Measure("sim_speed", speed, "game s / wall s", ">= 1000", speed >= 1000));

        double alloc = AllocPerFrame(content, 20, 100);
        measures.Add(new Measure("alloc_per_frame", alloc, "B", "0", alloc == 0));

        double us10 = FrameUs(content, 10, 300);
        double us100 = FrameUs(content, 100, 300);
        double us200 = FrameUs(content, 200, 300);
        double us1000 = FrameUs(content, 1000, 300);
        measures.Add(new Measure("frame_us_10", us10, "µs"));
        measures.Add(new Measure("frame_us_100", us100, "µs"));
        measures.Add(new Measure("frame_us_200", us200, "µs", "< 2000", us200 < 2000));
        measures.Add(new Measure("frame_us_1000", us1000, "µs", "/ frame_us_100 <= 12", us1000 / us100 <= 12));
        measures.Add(new Measure("frame_ratio_1000_100", us1000 / us100, "x", "<= 12", us1000 / us100 <= 12));

        Report.Print(measures);
        if (errors > 0) Console.Error.WriteLine($"note: the game logged {errors} error(s) while measured");
        return 0;
    }

    /// <summary>
    /// Level 1 as a player plays it: merge the two starting tools, press start, march until the level-complete
    /// panel. Game seconds over wall seconds of the march; the median of three plays after one warm-up play.
    /// </summary>
    static int Profile(Action measure, AllocationTrace? trace)
    {
        measure();
        trace?.Print();
        return 0;
    }

    static double SimSpeed(string content, int plays = 3)
    {
        PlayLevel1(content);
        var runs = new double[plays];
        for (int i = 0; i < runs.Length; i++) runs[i] = PlayLevel1(content);
        Array.Sort(runs);
        return runs[plays / 2];
    }

    static double PlayLevel1(string content)
    {
        using var g = new BenchGame(content);
        g.WaitReady();
        BenchGame.MergeFirstPair();
        for (int i = 0; i < 60; i++) g.Step();   // the merged tool drops onto its cell
        BenchGame.PressStart();
        long t0 = Stopwatch.GetTimestamp();
        int frames = 0;
        while (GameManager.gameState == GameState.Playing && frames < 60 * 300)
        {
            g.Step();
            frames++;
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        if (GameManager.gameState != GameState.Completed)
            throw new InvalidOperationException($"level 1 ended in {GameManager.gameState} after {frames} frames, not at the level-complete panel");
        return frames * BenchGame.FrameTime / wall;
    }

    /// <summary>
    /// Managed bytes per frame of a steady march, measured on the third play of the level. Every play starts on the
    /// same physics beat, so it repeats the plays before it frame for frame: the two plays out before the measured
    /// one leave every pool, list and tween pool as large as the march needs.
    /// </summary>
    static double AllocPerFrame(string content, int tools, int targets, int frames = 300, int plays = 1)
    {
        using var g = new BenchGame(content);
        g.WaitReady();
        var template = StressLevel.Build(g.World.Templates, tools, targets);
        for (int i = 0; i < 2; i++)
        {
            g.AlignToPhysicsBeat();
            PlayStress(g, template, 0, 0, out _);
        }
        long total = 0;
        for (int i = 0; i < plays; i++)
        {
            g.AlignToPhysicsBeat();
            PlayStress(g, template, 60, frames, out var bytes);
            total += bytes;
            if (PooledInLastWindow != 0)
                Console.Error.WriteLine($"note: the pools made {PooledInLastWindow} object(s) inside the measured frames");
            for (int j = 0; j < 60 * 60 && GameManager.gameState == GameState.Playing; j++) g.Step();
        }
        return total / (double)(frames * plays);
    }

    /// <summary>Objects the pools made inside the last measured window of <see cref="PlayStress"/>.</summary>
    static int PooledInLastWindow;

    /// <summary>Mean logic time of a frame in the march of the generated level with N tools and 10·N targets.</summary>
    static double FrameUs(string content, int tools, int frames)
    {
        using var g = new BenchGame(content);
        g.WaitReady();
        var template = StressLevel.Build(g.World.Templates, tools, tools * 10);
        return PlayStress(g, template, 30, frames, out _);
    }

    /// <summary>
    /// Installs and starts the level, skips <paramref name="skip"/> frames, then measures <paramref name="frames"/>
    /// (0 plays to the end). Returns the mean frame time in microseconds and the bytes allocated while measured.
    /// </summary>
    static double PlayStress(BenchGame g, SceneObject template, int skip, int frames, out long bytes)
    {
        g.InstallLevel(template);
        for (int i = 0; i < 60; i++) g.Step();
        BenchGame.PressStart();
        bytes = 0;
        if (frames == 0)
        {
            for (int i = 0; i < 60 * 120 && GameManager.gameState == GameState.Playing; i++) g.Step();
            return 0;
        }
        for (int i = 0; i < skip; i++) g.Step();
        // the level's build leaves garbage behind; collect it now so the window measures the march, not that
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var world = g.World;
        int pooled = BenchGame.PooledObjects;
        AllocationTrace.Current?.Open();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) world.Step(BenchGame.FrameTime);
        long t1 = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        AllocationTrace.Current?.Close();
        PooledInLastWindow = BenchGame.PooledObjects - pooled;
        if (GameManager.gameState != GameState.Playing)
            Console.Error.WriteLine($"note: {template.Name} left play ({GameManager.gameState}) inside the measured frames");
        return Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds / frames;
    }
}
