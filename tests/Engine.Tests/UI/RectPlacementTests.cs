using System.Numerics;
using MergeMarch.Engine;
using MergeMarch.Engine.Tests.Content;

namespace MergeMarch.Engine.Tests.UI;

/// <summary>A position given to an object with a rect transform places it; the anchored position follows.</summary>
public sealed class RectPlacementTests : IDisposable
{
    readonly World _world = new() { ScreenWidth = 540, ScreenHeight = 960 };
    readonly TempContent _content = new();

    public void Dispose()
    {
        _world.Dispose();
        _content.Dispose();
    }

    const string Label = """{"type":"RectTransform","sizeDelta":[240,100]}""";

    const string Panel = """{"name":"Panel","components":[{"type":"RectTransform","sizeDelta":[200,100]},{"type":"Canvas","renderMode":"WorldSpace"}],""";
    const string Corner = """{"type":"RectTransform","anchorMin":[1,1],"anchorMax":[1,1],"anchoredPosition":[-7,-7]}""";

    public static TheoryData<string, string, Vector3, Vector2> Placements => new()
    {
        // a world label above a gate: its parent has no rectangle, so the anchored position is the local one
        { $$"""[{"name":"Gate","children":[{"name":"Label","position":[0,2.5,0],"components":[{{Label}},{"type":"Canvas","renderMode":"WorldSpace"}]}]}]""",
          "Gate/Label", new(0, 2.5f, 0), new(0, 2.5f) },
        // under a rectangle whose anchors put the reference point at its top-right corner (100, 50)
        { $$"""[{{Panel}}"children":[{"name":"Hint","position":[10,20,3],"components":[{{Corner}}]}]}]""",
          "Panel/Hint", new(10, 20, 3), new(-90, -30) },
        // no position given: the anchored position from content places it, as before
        { $$"""[{{Panel}}"children":[{"name":"Hint","components":[{{Corner}}]}]}]""",
          "Panel/Hint", new(93, 43, 0), new(-7, -7) },
        // an instance of a template placed by the scene
        { """[{"name":"Gate","children":[{"instance":"Caption","name":"C","position":[1,2,0]}]}]""",
          "Gate/C", new(1, 2, 0), new(1, 2) },
        // the template's own position, when the scene gives none
        { """[{"name":"Gate","children":[{"instance":"Caption","name":"C"}]}]""",
          "Gate/C", new(0, 0.6f, 0), new(0, 0.6f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_position_from_content_places_the_rectangle(string scene, string path, Vector3 local, Vector2 anchored)
    {
        _content.Write("templates/Caption.json", $$"""{"position":[0,0.6,0],"components":[{{Label}},{"type":"Canvas","renderMode":"WorldSpace"}]}""");
        _content.Write("scenes/main.json", scene);
        var lib = _content.Library();
        lib.Install(_world);
        lib.LoadScene(_world, "main");

        var root = path[..path.IndexOf('/')];
        var o = _world.Roots.Single(r => r.Name == root).FindChild(path[(root.Length + 1)..]) ?? throw new InvalidOperationException("no " + path);
        var rt = o.GetComponent<RectTransform>()!;
        Near(anchored, rt.AnchoredPosition);
        Near(local, o.Transform.LocalPosition);
        // and it stays: a later frame lays nothing back
        new HeadlessDriver(_world).Step();
        Near(local, o.Transform.LocalPosition);
    }

    [Fact]
    public void A_position_written_by_code_before_the_first_layout_places_the_rectangle()
    {
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var label = new SceneObject("Label");
        label.SetParent(holder, false);
        label.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var rt = label.AddComponent<RectTransform>();
        holder.SetActive(true);

        Near(new Vector2(0, 1.3f), rt.AnchoredPosition);
        Near(new Vector3(0, 1.3f, 0), label.Transform.LocalPosition);

        // a copy of the laid-out label keeps its anchored position under a parent of its own
        var panel = new SceneObject("Panel");
        panel.AddComponent<RectTransform>().Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100));
        var box = new SceneObject("Box");
        box.SetParent(panel, false);
        box.AddComponent<RectTransform>().Set(new(1), new(1), new(0.5f), new(-5, -5), new(10, 10));
        var copy = SceneObject.Instantiate(box, panel);
        Near(new Vector2(-5, -5), copy.GetComponent<RectTransform>()!.AnchoredPosition);
        Near(new Vector3(95, 45, 0), copy.Transform.LocalPosition);
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) <= 1e-3f, $"expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-3f, $"expected {expected}, got {actual}");
}
