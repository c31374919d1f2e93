/*
 * Builds scenes whose JSON names another scene as "base" and checks the roots that result. Each
 * test writes base.json and demo.json, then calls BuildScene, which hands back the root objects
 * without a world being passed in. Overrides are keyed by object path and component, additions by
 * the object that receives them, and paths in both scenes start at the scene's top.
 */
namespace MergeMarch.Engine.Tests.Content;

/// <summary>A scene built on another: a fresh copy of the base's roots, overrides on them, then its own objects.</summary>
public sealed class SceneBaseTests : IDisposable
{
    readonly World _world = new();
    readonly TempContent _content = new();

    public void Dispose()
    {
        _world.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Settings lies below a root, so an override has to walk the path "Rig/Settings". Pointer
    /// refers to it from another root, which shows whether links inside the base follow the copy.
    /// The fields i and s let a test change one and watch the other.
    /// </summary>
    const string Base = """
        [
          {"name": "Rig", "children": [
            {"name": "Settings", "components": [{"type": "AllKinds", "i": 1, "s": "base"}]}
          ]},
          {"name": "Pointer", "components": [{"type": "Linker", "target": "Rig/Settings"}]}
        ]
        """;

    [Fact]
    public void Base_roots_come_first_and_overrides_change_only_the_named_fields()
    {
        _content.Write("scenes/base.json", Base).Write("scenes/demo.json", """
            {"base": "base",
             "overrides": {"Rig/Settings:AllKinds": {"i": 5}},
             "objects": [{"name": "Extra", "components": [{"type": "Linker", "target": "Rig/Settings"}]}]}
            """);
        var roots = _content.Library().BuildScene("demo");
        Assert.Equal(new[] { "Rig", "Pointer", "Extra" }, roots.Select(r => r.Name));
        var settings = roots[0].FindChild("Settings")!;
        var kinds = settings.GetComponent<AllKinds>()!;
        // The 5 comes from the override, while "base" stays from the base scene because the
        // override does not mention s.
        Assert.Equal((5, "base"), (kinds.i, kinds.s));
        // references inside the base and from the new objects both reach the copied object
        Assert.Same(settings, roots[1].GetComponent<Linker>()!.target);
        Assert.Same(settings, roots[2].GetComponent<Linker>()!.target);
    }

    /// <summary>
    /// The added object joins Rig after Settings. Its own target is still written from the top of
    /// the scene, "Rig/Settings", not from its new parent.
    /// </summary>
    [Fact]
    public void Additions_become_children_of_base_objects_after_their_own()
    {
        _content.Write("scenes/base.json", Base).Write("scenes/demo.json", """
            {"base": "base",
             "additions": {"Rig": [{"name": "Added", "components": [{"type": "Linker", "target": "Rig/Settings"}]}]},
             "objects": []}
            """);
        var rig = _content.Library().BuildScene("demo")[0];
        Assert.Equal(new[] { "Settings", "Added" }, rig.Children.Select(c => c.Name));
        Assert.Same(rig.FindChild("Settings"), rig.FindChild("Added")!.GetComponent<Linker>()!.target);
    }

    /// <summary>
    /// Uses one library for both builds, with the overridden scene first. Had the override been
    /// written into base data the library keeps, the second build would give 5 instead of 1.
    /// </summary>
    [Fact]
    public void The_base_file_is_left_as_it_was()
    {
        _content.Write("scenes/base.json", Base).Write("scenes/demo.json", """
            {"base": "base", "overrides": {"Rig/Settings:AllKinds": {"i": 5}}, "objects": []}
            """);
        var lib = _content.Library();
        lib.BuildScene("demo");
        Assert.Equal(1, lib.BuildScene("base")[0].FindChild("Settings")!.GetComponent<AllKinds>()!.i);
    }

    /// <summary>
    /// The cases are a missing base, a scene based on itself, overrides without a base, an addition
    /// to an unknown root, an override path that fails below a root, one that fails at the root,
    /// and an unknown field. For the last, the fragment is just the field's name.
    /// </summary>
    [Theory]
    [InlineData("""{"base": "nope", "objects": []}""", "no scene named 'nope'")]
    [InlineData("""{"base": "demo", "objects": []}""", "built on itself")]
    [InlineData("""{"overrides": {}, "objects": []}""", "need a \"base\"")]
    [InlineData("""{"base": "base", "additions": {"Nope": []}, "objects": []}""", "no root object 'Nope'")]
    [InlineData("""{"base": "base", "overrides": {"Rig/Nope:AllKinds": {"i": 1}}, "objects": []}""", "no object 'Rig/Nope'")]
    [InlineData("""{"base": "base", "overrides": {"Ghost:AllKinds": {"i": 1}}, "objects": []}""", "no root object 'Ghost'")]
    [InlineData("""{"base": "base", "overrides": {"Rig/Settings:AllKinds": {"nope": 1}}, "objects": []}""", "nope")]
    public void Bad_bases_and_overrides_fail_naming_the_file_and_the_place(string demo, string fragment)
    {
        _content.Write("scenes/base.json", Base).Write("scenes/demo.json", demo);
        var e = Assert.Throws<ContentException>(() => _content.Library().BuildScene("demo"));
        Assert.Contains(fragment, e.Message);
        // Checks that some JSON file is named, without fixing which of the two it is.
        Assert.Contains(".json", e.Message);
    }
}
