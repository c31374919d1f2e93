using System.Reflection;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// The game's side of content loading: which component types content may name. The engine's loader already knows
/// sprites, sounds, clips and colours. Hosts start the game through <see cref="GameStartup"/>.
/// </summary>
public static class GameContent
{
    public const string MainScene = "main";

    /// <summary>The assemblies whose component types content may name: the engine's and the game's.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } = [typeof(Component).Assembly, typeof(GameContent).Assembly];

    /// <summary>A library of the content folder that knows the game's component types (and those of <paramref name="more"/>).</summary>
    public static ContentLibrary Library(string contentFolder, params Assembly[] more) =>
        new(contentFolder, [.. ComponentAssemblies, .. more]);
}
