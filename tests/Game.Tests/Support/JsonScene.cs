using MergeMarch.Engine;

namespace MergeMarch.Game.Tests.Support;

/// <summary>Loads objects written as content JSON into a world in one batch, as a scene file is loaded.</summary>
public static class JsonScene
{
    public static IReadOnlyList<SceneObject> Load(World world, IEnumerable<string> objects)
    {
        var root = Path.Combine(Path.GetTempPath(), "mm-scene-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(root, "content", "scenes", "fixture.json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "{\"objects\": [" + string.Join(",\n", objects) + "]}");
            return GameContent.Library(Path.Combine(root, "content"), typeof(JsonScene).Assembly).LoadScene(world, "fixture");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
