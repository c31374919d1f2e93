using MergeMarch.Desktop.Input;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace MergeMarch.Desktop;

/// <summary>
/// One run of the program: the game started through <see cref="GameStartup"/> from the command line, with the
/// program's own devices (audio, a scripted input) and, without a content folder, the built-in demo for main.
/// </summary>
internal sealed class GameHost : IDisposable
{
    public World World { get; }
    public ProgramOptions Options { get; }
    public string? ContentFolder { get; }
    public ScriptInputSource? Script { get; }
    public IAudioDevice? Audio { get; }
    /// <summary>Why progress is kept in memory this run (the data folder could not be created); null when it is saved.</summary>
    public string? StorageError { get; }

    public GameHost(ProgramOptions options, string? contentFolder, List<ScriptEvent>? script, IAudioDevice? audio = null)
    {
        Options = options;
        ContentFolder = contentFolder;
        var startup = new GameStartup
        {
            Scene = options.Scene,
            DataFolder = options.DataDir,
            ContentFolder = contentFolder,
            // a run without --seed plays differently each time
            Seed = options.Seed ?? Environment.TickCount,
            Developer = options.Developer,
        };
        World = startup.CreateWorld();
        StorageError = startup.StorageError;
        try
        {
            // sounds started in creation steps (the background music) need the device before the scene loads
            if (audio is not null) World.SetService(audio);
            Audio = audio;
            if (script is not null)
            {
                Script = new ScriptInputSource(script, () => World.ScreenHeight);
                World.InputFrame.Source = Script;
            }
            if (contentFolder is not null && (options.Scene != GameContent.MainScene
                                              || File.Exists(Path.Combine(contentFolder, "scenes", GameContent.MainScene + ".json"))))
                startup.LoadScene(World);
            else if (options.Scene == GameContent.MainScene)
                DemoScene.Build(World);
            else
                throw new ContentException("scenes", "", $"no scene named '{options.Scene}' and no content folder");
        }
        catch
        {
            World.Dispose();
            throw;
        }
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
