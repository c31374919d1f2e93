using MergeMarch.Desktop.Input;
using MergeMarch.Engine;

namespace MergeMarch.Desktop;

/// <summary>The world of one run of the program, set up from the command line: folders, switches, seed, scene and input script.</summary>
internal sealed class GameHost : IDisposable
{
    public World World { get; }
    public ProgramOptions Options { get; }
    public string? ContentFolder { get; }
    public ScriptInputSource? Script { get; }

    public GameHost(ProgramOptions options, string? contentFolder, List<ScriptEvent>? script)
    {
        Options = options;
        ContentFolder = contentFolder;
        World = new World
        {
            SceneName = options.Scene,
            DeveloperMode = options.Developer,
            DataFolder = Path.GetFullPath(options.DataDir ?? Paths.DefaultDataFolder()),
            ContentFolder = contentFolder ?? Path.GetFullPath("content"),
            Random = new System.Random(options.Seed ?? Environment.TickCount),
        };
        Directory.CreateDirectory(World.DataFolder);
        if (script is not null)
        {
            Script = new ScriptInputSource(script, () => World.ScreenHeight);
            World.InputFrame.Source = Script;
        }
        LoadScene();
    }

    void LoadScene()
    {
        DemoScene.Build(World);
    }

    /// <summary>One frame of game time; the script's clock moves with it.</summary>
    public void Step(float dt)
    {
        if (Script is not null) Script.Time += dt;
        World.Step(dt);
    }

    public void Dispose() => World.Dispose();
}
