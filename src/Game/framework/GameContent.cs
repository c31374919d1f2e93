using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// What the game's content needs from the content loader: loaders for the sound and sprite assets it names, and
/// colours written as [r,g,b(,a)] or "#RRGGBB". Call <see cref="Install"/> once before loading a scene.
/// </summary>
public static class GameContent
{
    public const string MainScene = "main";

    public static void Install(AssetResolver? assets = null)
    {
        assets ??= AssetResolver.Shared;
        if (!assets.CanResolve(typeof(AudioClip))) assets.Register<AudioClip>(name => AudioClip.Load(name));
        if (!assets.CanResolve(typeof(Sprite)))
            assets.Register<Sprite>(name => Sprite.TryLoad(name, out var s) ? s : null);
        ContentValues.RegisterColor((r, g, b, a) => new Color(r, g, b, a));
    }

    /// <summary>Loads the main scene of the world's content folder and brings it alive.</summary>
    public static IReadOnlyList<SceneObject> LoadMain(World world)
    {
        Install();
        var library = new ContentLibrary(world.ContentFolder);
        return library.LoadScene(world, MainScene);
    }
}
