using Xunit.Abstractions;

namespace MergeMarch.Desktop.Tests;

/// <summary>
/// Every scene in content/scenes, drawn in the real window and compared with its reference picture in
/// References/ (see <see cref="ReferenceImages"/> for the tolerance and for the switch that rewrites them).
/// main is pictured three times: at the pre-level panel, in the march and at the level-complete panel. A scene
/// added to the content gets a row of its own, which fails until its reference is made.
/// </summary>
public sealed class SceneReferenceTests(ITestOutputHelper output)
{
    /// <summary>Level 1: the two level-1 tools merged, then START. Window pixels, origin top-left, at 540x960.</summary>
    public const string LevelOneScript = """
        # drag the left level-1 tool onto the right one: they merge into a level-2 tool
        1.0 down 189 507
        1.1 move 230 510
        1.2 move 300 514
        1.3 move 349 518
        1.5 up
        # START, on the pre-level panel
        2.5 down 395 750
        2.6 up
        """;

    public const int BoardFrame = 130, MarchFrame = 330, CompleteFrame = 760;

    internal static readonly WindowRun LevelOne = new("main", LevelOneScript, CompleteFrame + 5, [BoardFrame, MarchFrame, CompleteFrame]);

    /// <summary>No events: the script only fixes the frame time, so the frames are the same on every run.</summary>
    public const string Still = "# no input\n";

    public const int SceneFrame = 90;

    /// <summary>The runs of the scenes that need more than a still look.</summary>
    static readonly Dictionary<string, (WindowRun Run, int Frame)> Special = new()
    {
        ["main-board"] = (LevelOne, BoardFrame),
        ["main-march"] = (LevelOne, MarchFrame),
        ["main-complete"] = (LevelOne, CompleteFrame),
        // the walker steered right through the first row of gates, the second row ahead
        ["progression"] = (new WindowRun("progression", ProgressionScript, ProgressionFrame + 1, [ProgressionFrame]), ProgressionFrame),
        // the custom cursor shows at the scripted pointer
        ["behaviours"] = (new WindowRun("behaviours", BehavioursScript, SceneFrame + 1, [SceneFrame]), SceneFrame),
    };

    public const string ProgressionScript = "1.0 key Right\n1.5 keyup Right\n";
    public const int ProgressionFrame = 400;

    public const string BehavioursScript = "0.2 move 100 200\n";
    public static readonly (int X, int Y) BehavioursPointer = (100, 200);

    internal static (WindowRun Run, int Frame) RunOf(string shot) =>
        Special.TryGetValue(shot, out var s) ? s : (new WindowRun(shot, Still, SceneFrame + 1, [SceneFrame]), SceneFrame);

    /// <summary>One name per scene file, main split into its three stages.</summary>
    public static List<string> ShotNames()
    {
        var names = new List<string>();
        var scenes = Directory.GetFiles(Path.Combine(ProgramProcess.RepositoryRoot(), "content", "scenes"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal);
        foreach (var scene in scenes)
        {
            if (scene == "main") names.AddRange(["main-board", "main-march", "main-complete"]);
            else names.Add(scene);
        }
        return names;
    }

    public static TheoryData<string> Shots() => new(ShotNames());

    [WindowTheory]
    [MemberData(nameof(Shots))]
    public void The_scene_looks_as_its_reference(string shot)
    {
        var (run, frame) = RunOf(shot);
        var result = WindowRuns.Get(run, output);
        Assert.Equal(0, result.Process.ExitCode);
        Assert.DoesNotContain("[error]", result.Process.Stderr);
        ReferenceImages.AssertMatches(shot, result.Shots[frame], output);
    }

    [Fact]
    public void Every_reference_belongs_to_a_scene_row()
    {
        var rows = ShotNames().ToHashSet();
        var stray = Directory.Exists(ReferenceImages.Folder)
            ? Directory.GetFiles(ReferenceImages.Folder, "*.png").Select(f => Path.GetFileNameWithoutExtension(f)!).Where(n => !rows.Contains(n)).ToList()
            : [];
        Assert.True(stray.Count == 0, "references without a scene (remove them): " + string.Join(", ", stray));
    }
}
