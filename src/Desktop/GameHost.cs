using MergeMarch.Desktop.Input;
using MergeMarch.Engine;

namespace MergeMarch.Desktop;

/// <summary>The world of one run of the program, set up from the command line: folders, switches, seed, scene and input script.</summary>
internal sealed class GameHost : IDisposable
{
    /// <summary>
    /// A march changes the coin total at every kill; writing the file (to disk) each time costs more than the game.
    /// A kill of the program loses at most this much of the latest progress, and a clean exit writes it all.
    /// </summary>
    public static readonly TimeSpan PreferenceWriteInterval = TimeSpan.FromSeconds(0.25);

    public World World { get; }
    public ProgramOptions Options { get; }
    public string? ContentFolder { get; }
    public ScriptInputSource? Script { get; }
    public IAudioDevice? Audio { get; }

    public GameHost(ProgramOptions options, string? contentFolder, List<ScriptEvent>? script, IAudioDevice? audio = null)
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
        // demo scenes keep their own profile, so they never touch the player's progress
        bool main = options.Scene == "main";
        World.Prefs = new FilePreferenceStore(World.DataFolder, main ? FilePreferenceStore.DefaultFileName : $"prefs-{options.Scene}.json")
        {
            MinWriteInterval = PreferenceWriteInterval,
        };
        World.SetService(new SaveFileStore(World.DataFolder, main ? SaveFileStore.DefaultFileName : $"save-{options.Scene}.json"));
        // sounds started in creation steps (the background music) need the device before the scene loads
        if (audio is not null) World.SetService(audio);
        Audio = audio;
        if (script is not null)
        {
            Script = new ScriptInputSource(script, () => World.ScreenHeight);
            World.InputFrame.Source = Script;
        }
        LoadScene();
    }

    /// <summary>content/scenes/NAME.json when there is one; without a content folder the built-in demo stands in for main.</summary>
    void LoadScene()
    {
        var name = Options.Scene;
        if (ContentFolder is not null)
        {
            var library = MergeMarch.Game.GameContent.Library(ContentFolder);
            library.Install(World);
            if (File.Exists(Path.Combine(library.ScenesFolder, name + ".json")) || name != "main")
            {
                library.LoadScene(World, name);
                return;
            }
        }
        if (name != "main") throw new ContentException("scenes", "", $"no scene named '{name}' and no content folder");
        DemoScene.Build(World);
    }

    /// <summary>One frame of game time; the script's clock moves with it.</summary>
    public void Step(float dt)
    {
        if (Script is not null) Script.Time += dt;
        World.Step(dt);
        Audio?.Update();
    }

    public void Dispose() => World.Dispose();
}
