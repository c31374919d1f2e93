using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The one way into the game: the program, the tests, the bench and the soak all start it here, so each runs what
/// the program ships. It puts the game's statics back as a fresh process has them, makes the world with its data
/// folder (the per-user one unless another is given), the preference and save files of the scene (main keeps
/// prefs.json and save.json; another scene NAME keeps prefs-NAME.json and save-NAME.json, so a demo never touches the
/// player's progress), the preference file written at most <see cref="PreferenceWriteInterval"/> apart, the seed and
/// the developer switch; then it installs the content folder's templates and loads the scene.
/// A data folder that cannot be created does not stop the game: progress is kept in memory, and one error line
/// says it will not be saved.
/// </summary>
public sealed class GameStartup
{
    /// <summary>
    /// A march changes the coin total at every kill; writing the file (to disk) each time costs more than the game.
    /// A kill of the program loses at most this much of the latest progress, and a clean exit writes it all.
    /// </summary>
    public static readonly TimeSpan PreferenceWriteInterval = TimeSpan.FromSeconds(0.25);

    public string Scene { get; init; } = GameContent.MainScene;
    /// <summary>The per-user data folder; null is <see cref="DefaultDataFolder"/>.</summary>
    public string? DataFolder { get; init; }
    /// <summary>The content folder; null is the repository's (<see cref="FindContentFolder"/>).</summary>
    public string? ContentFolder { get; init; }
    /// <summary>Seeds the world's random numbers; null keeps the world's fixed default (the program seeds from the clock itself).</summary>
    public int? Seed { get; init; }
    /// <summary>The developer switch: development keys are live.</summary>
    public bool Developer { get; init; }
    /// <summary>Keeps the preferences in memory instead of the scene's file (runs that never restart, measures without the file).</summary>
    public bool PreferencesInMemory { get; init; }

    /// <summary>
    /// Set when the data folder could not be created: the error line, which says progress will not be saved. The
    /// level reports are then dropped too, with no line of their own.
    /// </summary>
    public string? StorageError { get; private set; }

    /// <summary>The preference file of a scene's profile.</summary>
    public static string PreferenceFileName(string scene) =>
        scene == GameContent.MainScene ? FilePreferenceStore.DefaultFileName : $"prefs-{scene}.json";

    /// <summary>The save file of a scene's profile.</summary>
    public static string SaveFileName(string scene) =>
        scene == GameContent.MainScene ? SaveFileStore.DefaultFileName : $"save-{scene}.json";

    /// <summary>Makes the game's world, stores and all, ready for a scene; nothing is loaded yet.</summary>
    public World CreateWorld()
    {
        ResetStatics();
        var world = new World
        {
            SceneName = Scene,
            DeveloperMode = Developer,
            ContentFolder = ContentFolder ?? FindContentFolder() ?? Path.GetFullPath("content"),
        };
        if (Seed is { } seed) world.Random = new System.Random(seed);
        if (!OpenDataFolder(world))
        {
            world.Prefs = new MemoryPreferenceStore();
            // the level reports have no folder either; the one error line has said so
            world.SetService(new PublisherSdk(world) { Sink = static _ => { } });
            return world;
        }
        // the save file stays the scene's even when the preferences are kept in memory
        world.SetService(new SaveFileStore(world.DataFolder, SaveFileName(Scene)));
        world.Prefs = PreferencesInMemory
            ? new MemoryPreferenceStore()
            : new FilePreferenceStore(world.DataFolder, PreferenceFileName(Scene)) { MinWriteInterval = PreferenceWriteInterval };
        return world;
    }

    /// <summary>Points the world at the data folder and creates it; false (with the error line) when that cannot be done.</summary>
    bool OpenDataFolder(World world)
    {
        var requested = DataFolder ?? DefaultDataFolder();
        try
        {
            world.DataFolder = Path.GetFullPath(requested);
            Directory.CreateDirectory(world.DataFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            StorageError = $"cannot create the data folder '{requested}' ({e.Message}); progress is kept in memory and will not be saved";
            Log.Error(StorageError);
            return false;
        }
    }

    /// <summary>Installs the content folder's templates in the world and loads the scene into it.</summary>
    public IReadOnlyList<SceneObject> LoadScene(World world)
    {
        if (!Directory.Exists(world.ContentFolder))
            throw new ContentException("content", "", $"no content folder at {world.ContentFolder}");
        var library = GameContent.Library(world.ContentFolder);
        library.Install(world);
        return library.LoadScene(world, Scene);
    }

    /// <summary>
    /// The world with the scene loaded. <paramref name="beforeLoad"/> runs on the new world first (devices, input,
    /// stored values a test starts from). A load that fails disposes the world and throws.
    /// </summary>
    public World Start(Action<World>? beforeLoad = null)
    {
        var world = CreateWorld();
        try
        {
            beforeLoad?.Invoke(world);
            LoadScene(world);
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>Puts back what the game keeps between worlds, as a fresh start of the program has it.</summary>
    public static void ResetStatics()
    {
        // the coin and upgrade models are made once per process; a restart of the program makes them again
        CoinCon.Reset();
        PlayerUpgrade.Reset();
        GameManager.gameState = GameState.Ready;
        GameManager.gameMode = GameMode.Acne;
    }

    /// <summary>
    /// The repository's content folder: the first "content" folder next to a MergeMarch.sln, walking up from the
    /// executable's folder, then from the working folder; null when there is none. The build does not copy content,
    /// so the program, its build output, the tests, the bench and the tools all read the same files.
    /// </summary>
    public static string? FindContentFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(content) && File.Exists(Path.Combine(dir.FullName, "MergeMarch.sln"))) return content;
            }
        }
        return null;
    }

    /// <summary>$XDG_DATA_HOME/MergeMarch, else ~/.local/share/MergeMarch.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "MergeMarch");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "MergeMarch");
    }

    /// <summary>The scenes of a content folder (content/scenes/*.json), sorted; empty when there is no folder.</summary>
    public static IReadOnlyList<string> SceneNames(string? contentFolder) =>
        contentFolder is null ? [] : new ContentLibrary(contentFolder).ListScenes();
}
