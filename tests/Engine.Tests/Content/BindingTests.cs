/*
 * Checks that JSON templates and scenes become scene objects with the right field values,
 * references and copied parts. Each test writes its files into a temporary folder, creates a
 * library over them, builds a template or scene and reads the fixture components back. The files
 * have to be in place before the library is asked for them. Tests that look at the world's own
 * templates first tie the library to the world through Install or LoadScene; the others build
 * objects without touching the world.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Content;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so a template
    /// named T written by one test cannot be seen by another.
    /// </summary>
    readonly World _world = new();
    readonly TempContent _content = new();

    public void Dispose()
    {
        _world.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Splices the members in `fields` after "type", so the caller passes them comma-separated and
    /// without braces; an empty string would leave a dangling comma. Each call overwrites T.json.
    /// The component is read straight from the built template, with no world involved.
    /// </summary>
    AllKinds BindOne(string fields)
    {
        _content.Write("templates/T.json", $$"""{"components":[{"type":"AllKinds", {{fields}} }]}""");
        return _content.Library().BuildTemplate("T").GetComponent<AllKinds>()!;
    }

    [Fact]
    public void Every_value_kind_binds_by_exact_field_name()
    {
        var k = BindOne("""
            "i": 7, "l": 9000000000, "f": 0.1, "d": 0.1, "b": true, "s": "hello 你好",
            "mood": "Angry", "sides": "Left, Right",
            "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "q": [0, 90, 0],
            "ints": [1, 2, 3], "floats": [0.5, 1.5], "points": [[1, 0, 0], [0, 1, 0]],
            "stats": {"hp": 10, "speed": 2.5, "tags": ["a", "b"]},
            "statsList": [{"hp": 1}, {"hp": 2}],
            "cell": {"id": 4, "at": [3, 4]},
            "counts": {"x": 1, "y": 2},
            "byMood": {"Calm": "zzz", "Sleepy": "yawn"},
            "maybe": 5,
            "colour": "#FF800040",
            "tint": "#00FF0080", "palette": [[1, 0, 0], [0, 0, 1, 0.5], "#FFFFFF"],
            "sprite": "hero", "anyAsset": "hero",
            "hidden": 42
            """);
        Assert.Equal(7, k.i);
        // Nine billion is above the int limit of 2,147,483,647, so this fails if a long is read by
        // way of an int.
        Assert.Equal(9_000_000_000L, k.l);
        Assert.Equal(0.1f, k.f);
        // 0.1f widened to double is about 0.1000000015, so this fails if a double is read by way
        // of a float.
        Assert.Equal(0.1, k.d);
        Assert.True(k.b);
        Assert.Equal("hello 你好", k.s);
        Assert.Equal(Mood.Angry, k.mood);
        Assert.Equal(Sides.Left | Sides.Right, k.sides);
        Assert.Equal(new Vector2(1, 2), k.v2);
        Assert.Equal(new Vector3(1, 2, 3), k.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.v4);
        // The JSON holds three Euler angles in degrees, not quaternion parts, so the test turns a
        // known vector with the result. Four decimals of tolerance absorb the rounding of the
        // trigonometry.
        var fwd = Vector3.Transform(Vector3.UnitZ, k.q);
        Assert.Equal(1f, fwd.X, 4); // yaw 90 turns forward (+z) to +x
        Assert.Equal([1, 2, 3], k.ints);
        Assert.Equal([0.5f, 1.5f], k.floats);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], k.points);
        Assert.Equal((10, 2.5f), (k.stats.hp, k.stats.speed));
        Assert.Equal(["a", "b"], k.stats.tags);
        Assert.Equal([1, 2], k.statsList.Select(x => x.hp));
        Assert.Equal(4, k.cell.id);
        Assert.Equal(new Vector2(3, 4), k.cell.at);
        Assert.Equal(2, k.counts["y"]);
        Assert.Equal("yawn", k.byMood[Mood.Sleepy]);
        Assert.Equal(5, k.maybe);
        // The hex pairs read red, green, blue, alpha: FF is 255/255, 80 is 128/255, 00 is 0 and 40
        // is 64/255. The comparison is exact, so the converter must divide by 255.
        Assert.Equal(new TestColor(1f, 128 / 255f, 0f, 64 / 255f), k.colour);
        Assert.Equal(new Color(0f, 1f, 0f, 128 / 255f), k.tint);
        // One list may mix all three spellings: three numbers, four numbers with alpha, and hex
        // text.
        Assert.Equal([Color.Red, new Color(0, 0, 1, 0.5f), Color.White], k.palette);
        Assert.Equal("hero", k.sprite!.Name);
        Assert.Same(k.sprite, k.anyAsset); // one instance per asset name
        Assert.Equal(42, k.Hidden);
    }

    /// <summary>
    /// Each row holds one JSON member and the text its field must give. Enums also accept their
    /// number, so 3 becomes Left | Right. An int accepts 3.0 and 1e2 because both are whole; the
    /// error tests show 1.5 being refused. A colour without alpha gets alpha 1.
    /// </summary>
    [Theory]
    [InlineData("\"mood\": 2", "Sleepy")]
    [InlineData("\"sides\": 3", "Left, Right")]
    [InlineData("\"i\": 3.0", "3")]
    [InlineData("\"i\": 1e2", "100")]
    [InlineData("\"i\": -2147483648", "-2147483648")]
    [InlineData("\"colour\": [1, 0.5, 0]", "TestColor { R = 1, G = 0.5, B = 0, A = 1 }")]
    [InlineData("\"colour\": [0, 0, 1, 0.25]", "TestColor { R = 0, G = 0, B = 1, A = 0.25 }")]
    [InlineData("\"colour\": \"#0000FF\"", "TestColor { R = 0, G = 0, B = 1, A = 1 }")]
    [InlineData("\"maybe\": null", "")]
    [InlineData("\"s\": null", "")]
    public void Alternative_spellings_of_values(string fields, string expected)
    {
        var k = BindOne(fields);
        // Cuts the field name out of the JSON text: in `"mood": 2` the closing quote is at index
        // 5, so the slice 1..5 gives mood. Reflection then finds public fields only, which limits
        // what a row can name.
        var name = fields[1..fields.IndexOf('"', 1)];
        var value = typeof(AllKinds).GetField(name)!.GetValue(k);
        // A null value is compared as empty text, which is what the rows that assign null expect.
        Assert.Equal(expected, value?.ToString() ?? "");
    }

    [Fact]
    public void Object_properties_set_name_tag_layer_active_and_local_placement()
    {
        _content.Write("templates/T.json", """
            {"name":"T","tag":"Player","layer":6,"active":false,"position":[1,2,3],"rotation":[0,0,90],"scale":[2,2,2],
             "components":[{"type":"AllKinds","enabled":false}],
             "children":[{"name":"C","position":[0,1,0]}, {"name":"D"}]}
            """);
        var t = _content.Library().BuildTemplate("T");
        // BuildTemplate returns a tree that is not part of a world.
        Assert.True(t.IsDetached);
        Assert.Equal(("T", "Player", 6, false), (t.Name, t.Tag, t.Layer, t.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), t.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), t.Transform.LocalScale);
        // The angle is read back from a stored rotation, so it is compared to three decimals
        // instead of exactly.
        Assert.Equal(90f, t.Transform.LocalEulerAngles.Z, 3);
        // "enabled" sits among the component's fields in the JSON but sets the component's Enabled
        // state; AllKinds declares no such field.
        Assert.False(t.GetComponent<AllKinds>()!.Enabled);
        Assert.Equal(["C", "D"], t.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(0, 1, 0), t.Children[0].Transform.LocalPosition);
    }

    [Fact]
    public void References_resolve_by_path_within_the_file()
    {
        _content.Write("templates/Other.json", """{"components":[{"type":"AllKinds","i":5}]}""");
        // A plain path, a leading "/" and "." all start at the top of the file, wherever the
        // component sits. Only ".." starts at the object that owns the component: on A, "../Z"
        // climbs to T and goes down to Z. The type of the field decides what is taken from the
        // object found: itself, its Transform or a component.
        _content.Write("templates/T.json", """
            {"components":[{"type":"Linker","target":".","place":"A/B","kinds":"A/B","prefab":{"template":"Other"},
                            "prefabKinds":{"template":"Other"},"many":["/", "A", "/A/B"]}],
             "children":[
               {"name":"A","components":[{"type":"Linker","target":"../Z","place":"..","other":"Z"}],
                "children":[{"name":"B","components":[{"type":"AllKinds"},{"type":"AllKinds","i":2}]}]},
               {"name":"Z","components":[{"type":"Linker","target":"../A/B","other":"."}]}]}
            """);
        var lib = _content.Library();
        // Installed before building, so that {"template":"Other"} gives the very object that the
        // world's Templates returns below.
        lib.Install(_world);
        var t = lib.BuildTemplate("T");
        var a = t.FindChild("A")!;
        var b = t.FindChild("A/B")!;
        var z = t.FindChild("Z")!;

        var root = t.GetComponent<Linker>()!;
        Assert.Same(t, root.target);
        Assert.Same(b.Transform, root.place);
        Assert.Same(b.Components[0], root.kinds); // the first component of the type
        Assert.Same(_world.Templates.Get("Other"), root.prefab);
        // A component field given a template receives the component on the template itself, not on
        // a copy.
        Assert.Same(_world.Templates.Get("Other").GetComponent<AllKinds>(), root.prefabKinds);
        Assert.Equal([t, a, b], root.many);

        var la = a.GetComponent<Linker>()!;
        Assert.Same(z, la.target); // forward reference to a later sibling
        Assert.Same(t.Transform, la.place);
        // "Z" is written on A, which has no such child; it is found because plain paths start at
        // T.
        Assert.Same(z.GetComponent<Linker>(), la.other);

        var lz = z.GetComponent<Linker>()!;
        Assert.Same(b, lz.target);
        // "." on Z gives the Linker of T, not Z's own, which shows that "." means the top of the
        // file and not the owner.
        Assert.Same(root, lz.other);
    }

    [Fact]
    public void Scene_paths_start_at_the_roots_and_can_climb_to_them()
    {
        // The top of a scene is its list of roots, so "R2" and "R1/C" begin with a root's name.
        // From C, "../../R2/D" climbs to R1, then to the list, then goes down through R2 to D. One
        // link points to a later root and another to an earlier one, so linking cannot depend on
        // the order in the file.
        _content.Write("scenes/s.json", """
            {"objects":[
              {"name":"R1","children":[{"name":"C","components":[{"type":"Linker","target":"../../R2/D","other":"R2"}]}]},
              {"name":"R2","components":[{"type":"Linker","target":"R1/C"}],"children":[{"name":"D"}]}]}
            """);
        var roots = _content.Library().BuildScene("s");
        var c = roots[0].FindChild("C")!.GetComponent<Linker>()!;
        Assert.Same(roots[1].FindChild("D"), c.target);
        Assert.Same(roots[1].GetComponent<Linker>(), c.other);
        Assert.Same(roots[0].FindChild("C"), roots[1].GetComponent<Linker>()!.target);
    }

    [Fact]
    public void A_template_referring_to_itself_gets_its_own_root()
    {
        // A {"template":...} value is a reference and copies nothing, so a template may name
        // itself. An "instance" of itself would never end and is an error.
        _content.Write("templates/Loop.json", """{"components":[{"type":"Linker","prefab":{"template":"Loop"}}]}""");
        var lib = _content.Library();
        lib.Install(_world);
        var t = _world.Templates.Get("Loop");
        Assert.Same(t, t.GetComponent<Linker>()!.prefab);
    }

    [Fact]
    public void Instances_copy_the_template_then_apply_placement_overrides_and_children()
    {
        _content.Write("templates/Tool1.json", """
            {"tag":"Player","components":[{"type":"AllKinds","i":1,"s":"base"},{"type":"Linker","target":"Model"}],
             "children":[{"name":"Model","components":[{"type":"AllKinds","i":10}]}]}
            """);
        // An override key is a component type on the instance's top object, or a path inside the
        // instance, a colon and a type, as in "Model:AllKinds". Its paths start from the instance
        // in Board.json, so "../Right" on Left climbs to the board.
        _content.Write("templates/Board.json", """
            {"children":[
               {"name":"Cell","components":[{"type":"AllKinds"}]},
               {"instance":"Tool1","name":"Left","position":[1,0,0],"active":false,
                "overrides":{"AllKinds":{"i":2},"Model:AllKinds":{"i":20},"Linker":{"other":"../Right","kinds":"../Cell"}},
                "children":[{"name":"Extra"}]},
               {"instance":"Tool1","name":"Right"}]}
            """);
        var lib = _content.Library();
        lib.Install(_world);
        var board = lib.BuildTemplate("Board");
        var left = board.FindChild("Left")!;
        var right = board.FindChild("Right")!;

        // The tag comes from Tool1, while the active state and position come from the instance
        // entry.
        Assert.Equal(("Player", false, new Vector3(1, 0, 0)), (left.Tag, left.ActiveSelf, left.Transform.LocalPosition));
        // Overrides change single fields: i becomes 2 and s keeps the template's "base".
        Assert.Equal((2, "base"), (left.GetComponent<AllKinds>()!.i, left.GetComponent<AllKinds>()!.s));
        Assert.Equal(20, left.FindChild("Model")!.GetComponent<AllKinds>()!.i);
        // The template's children come first, then those the instance adds.
        Assert.Equal(["Model", "Extra"], left.Children.Select(c => c.Name));
        // references inside the template point into each copy
        Assert.Same(left.FindChild("Model"), left.GetComponent<Linker>()!.target);
        Assert.Same(right.FindChild("Model"), right.GetComponent<Linker>()!.target);
        // override references resolve in the file that holds the instance
        Assert.Same(right.GetComponent<Linker>(), left.GetComponent<Linker>()!.other);
        Assert.Same(board.FindChild("Cell")!.GetComponent<AllKinds>(), left.GetComponent<Linker>()!.kinds);
        // the template itself is untouched
        var tool = _world.Templates.Get("Tool1");
        Assert.Equal(1, tool.GetComponent<AllKinds>()!.i);
        Assert.Equal(10, tool.FindChild("Model")!.GetComponent<AllKinds>()!.i);
        // Extra was added to the copy only, so the template still has its one child.
        Assert.Single(tool.Children);
    }

    [Fact]
    public void A_template_may_be_an_instance_of_another_and_lists_hold_several()
    {
        // In a list file each template is named by its own "name", not by the file or folder.
        _content.Write("templates/levels/pack.json", """
            [ {"name":"Base","components":[{"type":"AllKinds","i":1}]},
              {"name":"Variant","instance":"Base","overrides":{"AllKinds":{"i":2}}} ]
            """);
        var lib = _content.Library();
        Assert.Equal(["Base", "Variant"], lib.ListTemplates());
        var v = lib.BuildTemplate("Variant");
        Assert.Equal(("Variant", 2), (v.Name, v.GetComponent<AllKinds>()!.i));
    }

    [Fact]
    public void Load_scene_runs_every_creation_step_before_any_enable_and_loads_templates_lazily()
    {
        _content.Write("templates/Used.json", """{"components":[{"type":"StepJournal"}]}""");
        _content.Write("templates/Unused.json", """{"components":[{"type":"StepJournal"}]}""");
        _content.Write("scenes/main.json", """
            [ {"name":"A","components":[{"type":"StepJournal"}],"children":[{"instance":"Used","name":"U"}]},
              {"name":"B","components":[{"type":"StepJournal"},{"type":"Linker","prefab":{"template":"Used"}}]},
              {"name":"Off","active":false,"components":[{"type":"StepJournal"}]} ]
            """);
        // The journal is kept per thread, and an earlier test on this thread may have left lines
        // in it.
        StepJournal.Lines.Clear();
        var lib = _content.Library();
        var roots = lib.LoadScene(_world, "main");

        Assert.Equal("main", _world.SceneName);
        Assert.Equal(["A", "B", "Off"], _world.Roots.Select(r => r.Name));
        Assert.Same(roots[0], _world.Roots[0]);
        // Parents come before children and roots follow file order. Off is inactive and gets
        // neither step. Used was loaded as a template, yet only its instance U appears, so
        // templates themselves do not run these steps.
        Assert.Equal(["A.create", "U.create", "B.create", "A.enable", "U.enable", "B.enable"], StepJournal.Lines);
        // Names lists only what has been loaded, while Contains also knows files that have not
        // been read yet, such as Unused.
        Assert.Equal(["Used"], _world.Templates.Names);
        Assert.True(_world.Templates.Contains("Unused"));
        Assert.False(_world.Templates.Contains("Nothing"));
    }

    [Fact]
    public void Ambiguous_short_names_need_the_full_name_and_the_assembly_set_is_configurable()
    {
        _content.Write("templates/T.json", """{"components":[{"type":"MergeMarch.Engine.Tests.Content.B.Twin","b":3}]}""");
        var lib = _content.Library();
        Assert.Equal(3, lib.BuildTemplate("T").GetComponent<B.Twin>()!.b);

        // This library reads the same file but is not given the test assembly, so even the full
        // name finds no type.
        var e = Assert.Throws<ContentException>(() => new ContentLibrary(_content.Root).BuildTemplate("T"));
        Assert.Contains("unknown component type 'MergeMarch.Engine.Tests.Content.B.Twin'", e.Message);
    }
}
