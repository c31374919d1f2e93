using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>The game's side of content loading. The engine's loader already knows sprites, sounds, clips and colours.</summary>
public static class GameContent
{
    public const string MainScene = "main";

    /// <summary>
    /// Makes the game's component types visible to content: the loader finds types in loaded assemblies, and a
    /// program that names no game type itself (the desktop host) would otherwise never load this one.
    /// </summary>
    public static void Install() { }

    /// <summary>Loads the main scene of the world's content folder and brings it alive.</summary>
    public static IReadOnlyList<SceneObject> LoadMain(World world)
    {
        Install();
        var library = new ContentLibrary(world.ContentFolder);
        return library.LoadScene(world, MainScene);
    }
}
