/*
 * Checks that broken content fails with a ContentException that leads straight to the mistake: the
 * file, then the place inside it, then the problem. Most cases are rows of one table, each the
 * text of a template T that is loaded through the world. Separate tests cover text that is not
 * usable JSON, errors inside nested templates, and scenes. The last one runs ValidateAll, which
 * gathers errors across the whole folder instead of stopping at the first.
 */
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each table row, so the T.json of one row is gone before the
    /// next, and a failed load leaves nothing behind in a shared world.
    /// </summary>
    readonly World _world = new();
    readonly TempContent _content = new();

    public void Dispose()
    {
        _world.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Wraps members in a template with a single AllKinds. It gives no "name", so the template
    /// takes the name of the file it is written to; the tests below reuse it for T, Inner, Good and
    /// Bad.
    /// </summary>
    static string C(string fields) => $$"""{"components":[{"type":"AllKinds", {{fields}} }]}""";

    /// <summary>
    /// Like C, but with a Linker on the top object and a child that has an AllKinds and no Linker.
    /// Paths thus have one real object to reach, and asking for a Linker on "Child" finds the
    /// object but not the component.
    /// </summary>
    static string L(string fields) =>
        $$"""{"components":[{"type":"Linker", {{fields}} }],"children":[{"name":"Child","components":[{"type":"AllKinds"}]}]}""";

    /// <summary>Template T's text, the location the message must name, and a fragment of the problem.</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { C("\"i\": \"x\""), "T (AllKinds).i", "expected a number, got \"x\"" },
        { C("\"i\": 1.5"), "T (AllKinds).i", "expected an integer, got 1.5" },
        { C("\"i\": 3000000000"), "T (AllKinds).i", "expected an integer -2147483648..2147483647" },
        { C("\"f\": true"), "T (AllKinds).f", "expected a number, got true" },
        { C("\"b\": 1"), "T (AllKinds).b", "expected true or false, got 1" },
        { C("\"s\": 5"), "T (AllKinds).s", "expected a string, got 5" },
        { C("\"mood\": \"Happy\""), "T (AllKinds).mood", "expected one of Calm, Angry, Sleepy, got \"Happy\"" },
        { C("\"mood\": 7"), "T (AllKinds).mood", "7 is not a value of Mood" },
        { C("\"v3\": [1, 2]"), "T (AllKinds).v3", "expected an array of 3 numbers, got [1, 2]" },
        { C("\"q\": [0, \"a\", 0]"), "T (AllKinds).q", "expected an array of 3 numbers" },
        { C("\"ints\": [1, 2, \"3\"]"), "T (AllKinds).ints[2]", "expected a number, got \"3\"" },
        { C("\"floats\": 1"), "T (AllKinds).floats", "expected a list, got 1" },
        { C("\"stats\": {\"hp\": \"x\"}"), "T (AllKinds).stats.hp", "expected a number" },
        { C("\"stats\": {\"mana\": 1}"), "T (AllKinds).stats.mana", "unknown field of Stats" },
        { C("\"statsList\": [{}, {\"speed\": []}]"), "T (AllKinds).statsList[1].speed", "expected a number" },
        { C("\"counts\": {\"a\": 1.5}"), "T (AllKinds).counts[\"a\"]", "expected an integer" },
        { C("\"byMood\": {\"Glad\": \"x\"}"), "T (AllKinds).byMood[\"Glad\"]", "expected a key from Calm, Angry, Sleepy" },
        { C("\"colour\": [2, 0, 0]"), "T (AllKinds).colour", "expected a colour" },
        { C("\"colour\": \"#12345\""), "T (AllKinds).colour", "expected a colour" },
        { C("\"tint\": \"red\""), "T (AllKinds).tint", "expected a colour as [r,g,b], [r,g,b,a] in 0..1 or \"#RRGGBB\"/\"#RRGGBBAA\", got \"red\"" },
        { C("\"palette\": [[1, 1, 1], [1, 1]]"), "T (AllKinds).palette[1]", "expected a colour" },
        { C("\"cell\": 3"), "T (AllKinds).cell", "expected an object of Cell fields, got 3" },
        { C("\"maybe\": \"x\""), "T (AllKinds).maybe", "expected a number" },
        { C("\"sprite\": \"missing\""), "T (AllKinds).sprite", "no FakeSprite named 'missing'" },
        { C("\"sound\": \"beep\""), "T (AllKinds).sound", "no asset loader is registered for FakeSound" },
        { C("\"sprite\": 3"), "T (AllKinds).sprite", "expected the name of a FakeSprite" },
        { C("\"untyped\": 3"), "T (AllKinds).untyped", "fields of type Object cannot be set from content" },
        { C("\"NotContent\": 3"), "T (AllKinds).NotContent", "unknown field of AllKinds" },
        { C("\"notContent\": 3"), "T (AllKinds).notContent", "unknown field of AllKinds" },
        { C("\"i\": 1, \"i\": 2"), "T (AllKinds).i", "given twice" },
        { C("\"enabled\": \"yes\""), "T (AllKinds).enabled", "expected true or false" },
        { L("\"target\": \"Nope\""), "T (Linker).target", "path 'Nope': no object 'Nope' under 'T'" },
        { L("\"target\": \"Child/Deeper\""), "T (Linker).target", "no object 'Deeper' under 'T/Child'" },
        { L("\"target\": \"../X\""), "T (Linker).target", "path '../X' goes above the top of the file" },
        { L("\"target\": \"\""), "T (Linker).target", "empty path" },
        { L("\"target\": 4"), "T (Linker).target", "expected a path or {\"template\": name}, got 4" },
        { L("\"other\": \"Child\""), "T (Linker).other", "'Child' (object 'T/Child') has no Linker" },
        { L("\"prefab\": {\"template\": \"Ghost\"}"), "T (Linker).prefab", "unknown template 'Ghost'" },
        { L("\"prefab\": {\"template\": \"Ghost\", \"x\": 1}"), "T (Linker).prefab", "expected a path or {\"template\": name}" },
        { L("\"many\": [\"Child\", \"Gone\"]"), "T (Linker).many[1]", "no object 'Gone' under 'T'" },
        { """{"components":[{"type":"Nothing"}]}""", "T.components[0].type", "unknown component type 'Nothing'" },
        { """{"components":[{"type":"Twin"}]}""", "T.components[0].type", "component type 'Twin' is ambiguous" },
        { """{"components":[{"i":1}]}""", "T.components[0].type", "missing component \"type\"" },
        { """{"components":{"type":"AllKinds"}}""", "T.components", "expected a list of components" },
        { """{"postion":[0,0,0]}""", "T.postion", "unknown property" },
        { """{"layer":40}""", "T.layer", "expected an integer 0..31, got 40" },
        { """{"active":"no"}""", "T.active", "expected true or false" },
        { """{"position":[0,0]}""", "T.position", "expected an array of 3 numbers" },
        { """{"name":"U"}""", "T.name", "must be named 'T'" },
        { """{"children":[{"tag":"x"}]}""", "T.children[0]", "missing \"name\"" },
        { """{"children":[{"name":"A","children":[{"name":"B","components":[{"type":"AllKinds","f":"x"}]}]}]}""", "T/A/B (AllKinds).f", "expected a number" },
        { """{"children":[{"instance":"Ghost"}]}""", "T.children[0].instance", "unknown template 'Ghost'" },
        { """{"children":[{"instance":"T"}]}""", "T.children[0].instance", "template 'T' contains an instance of itself" },
        { """{"children":[{"instance":"Good","overrides":{"Linker":{"i":1}}}]}""", "T/Good.overrides.Linker", "object 'T/Good' has no Linker" },
        { """{"children":[{"instance":"Good","overrides":{"AllKinds":{"j":1}}}]}""", "T/Good (AllKinds).j", "unknown field of AllKinds" },
        { """{"children":[{"instance":"Good","overrides":{"Inner:AllKinds":{}}}]}""", "T/Good.overrides.Inner:AllKinds", "no object 'Inner' inside instance 'Good'" },
        { """{"children":[{"instance":"Good","rotation":"up"}]}""", "T/Good.rotation", "expected an array of 3 numbers" },
        { """{"components":[{"type":"Emitter","onFire":[{"target":".","component":"Emitter","method":"Nope"}]}]}""", "T (Emitter).onFire[0].method", "Emitter has no public method 'Nope'" },
        { """{"components":[{"type":"Emitter","onFire":[{"target":".","component":"Receiver","method":"Ping"}]}]}""", "T (Emitter).onFire[0].component", "object 'T' has no Receiver" },
        { """{"components":[{"type":"Emitter","onFire":[{"target":"Far","method":"SetActive"}]}]}""", "T (Emitter).onFire[0].target", "no object 'Far' under 'T'" },
        { """{"components":[{"type":"Emitter","onFire":[{"target":".","method":"SetActive"}]}]}""", "T (Emitter).onFire[0].method", "SceneObject.SetActive needs an \"argument\"" },
        { """{"components":[{"type":"Emitter","onFire":[{"target":".","method":"SetActive","argument":"on"}]}]}""", "T (Emitter).onFire[0].argument", "expected true or false, got \"on\"" },
        { """{"components":[{"type":"Emitter","onFire":[{"target":".","method":"SetActive","argument":true,"delay":1}]}]}""", "T (Emitter).onFire[0].delay", "unknown property" },
        { """{"components":[{"type":"Emitter","onFire":{"target":"."}}]}""", "T (Emitter).onFire", "expected a list of listeners" },
    };

    /// <summary>
    /// A location is the object path, the component type in parentheses, then the field, with
    /// [index] for lists and ["key"] for dictionaries. A bad f on B inside A gives "T/A/B
    /// (AllKinds).f", and a bad speed in the second list item gives "T
    /// (AllKinds).statsList[1].speed". Where the object has no name or the component no usable
    /// type, the place in the JSON is used instead, as in "T.children[0]" or
    /// "T.components[0].type".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_value_names_the_file_the_object_path_and_the_field(string json, string location, string problem)
    {
        // The override rows make instances of this template. They depend on it having an AllKinds
        // but neither a Linker nor a child named Inner, so adding either would break them.
        _content.Write("templates/Good.json", """{"components":[{"type":"AllKinds"}]}""");
        _content.Write("templates/T.json", json);
        var lib = _content.Library();
        // Has to come before Templates.Get, which finds T through the installed library. Creating
        // and installing the library stand outside Assert.Throws, so they must succeed although
        // T.json is bad; the error may appear only when T is asked for.
        lib.Install(_world);
        var e = Assert.Throws<ContentException>(() => _world.Templates.Get("T"));
        // The colon and space after the location make the match exact: without them, "T
        // (AllKinds).i" would also accept an error about the field ints.
        Assert.StartsWith($"content/templates/T.json: {location}: ", e.Message);
        // Problem is matched by a fragment, so a row can leave out wording it does not care about.
        Assert.Contains(problem, e.Problem);
        // The file and location must also be available as separate values, so that callers need
        // not parse the message.
        Assert.Equal(("content/templates/T.json", location), (e.File, e.Location));
    }

    [Theory]
    [InlineData("{\"components\":[", "malformed JSON at line 1")]
    [InlineData("{\"name\":\"T\",\n  \"tag\": x}", "malformed JSON at line 2")]
    [InlineData("", "malformed JSON")]
    [InlineData("42", "expected an object, got 42")]
    public void A_malformed_file_names_the_file(string text, string problem)
    {
        _content.Write("templates/T.json", text);
        // The library is created inside the lambda, so the exception may come from that step or
        // from building.
        var e = Assert.Throws<ContentException>(() => _content.Library().BuildTemplate("T"));
        Assert.StartsWith("content/templates/T.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_broken_template_reached_through_another_names_its_own_file()
    {
        // Outer is correct in itself and fails only because it needs Inner. The file sits in a
        // subfolder, yet "instance" names it simply as Inner.
        _content.Write("templates/Outer.json", """{"children":[{"instance":"Inner"}]}""");
        _content.Write("templates/sub/Inner.json", C("\"i\": \"x\""));
        var e = Assert.Throws<ContentException>(() => _content.Library().BuildTemplate("Outer"));
        // The full text is compared: the file is Inner's and the path starts at Inner, with no
        // trace of Outer, because the mistake has to be corrected there.
        Assert.Equal("content/templates/sub/Inner.json: Inner (AllKinds).i: expected a number, got \"x\"", e.Message);
    }

    [Fact]
    public void Scene_errors_name_the_scene_file()
    {
        // In a template "." is the top object, but the top of a scene is a list of roots, so there
        // is no single object for the path to give.
        _content.Write("scenes/s.json", """[{"name":"R","components":[{"type":"Linker","target":"."}]}]""");
        var e = Assert.Throws<ContentException>(() => _content.Library().LoadScene(_world, "s"));
        Assert.Equal("content/scenes/s.json: R (Linker).target: path '.' names the scene, not an object", e.Message);
        Assert.Empty(_world.Roots); // nothing half-built reaches the world

        e = Assert.Throws<ContentException>(() => _content.Library().LoadScene(_world, "nope"));
        // The message names the file that would have held the scene and lists the scenes that
        // exist. s is listed although its content is broken, so the list does not depend on scenes
        // loading.
        Assert.Equal("content/scenes/nope.json: no scene named 'nope'; the scenes are s", e.Message);
        // Written after s.json but expected before it in the message, so the names must be sorted.
        _content.Write("scenes/a.json", "[]");
        e = Assert.Throws<ContentException>(() => _content.Library().LoadScene(_world, "nope"));
        Assert.EndsWith("no scene named 'nope'; the scenes are a, s", e.Message);
    }

    [Fact]
    public void Validate_all_reports_every_broken_file_once_and_nothing_for_good_ones()
    {
        // Four mistakes are planted among good files: the value in Bad, the second Dup, the
        // nameless entry in list.json and the unknown type in broken.json.
        _content.Write("templates/Good.json", C("\"i\": 1"));
        _content.Write("templates/Bad.json", C("\"i\": \"x\""));
        // Has no mistake of its own. It fails only through Bad, whose error must be reported once
        // and not again for this file.
        _content.Write("templates/UsesBad.json", """{"children":[{"instance":"Bad"}]}""");
        _content.Write("templates/a/Dup.json", "{}");
        // Both Dup files are valid alone; the clash of names is reported against the one in b and
        // not the one in a.
        _content.Write("templates/b/Dup.json", "{}");
        // Entries count from 0, so the nameless one is [1]; L1 before it is good.
        _content.Write("templates/list.json", """[{"name":"L1"},{"tag":"nameless"}]""");
        _content.Write("scenes/ok.json", """[{"instance":"Good"}]""");
        _content.Write("scenes/broken.json", """[{"name":"R","components":[{"type":"Nothing"}]}]""");

        // ValidateAll hands back the errors as a sequence instead of throwing, so one broken file
        // does not hide the next.
        var errors = _content.Library().ValidateAll().Select(e => e.Message).ToList();
        // The exact count catches both repeated errors and false ones about the good files, which
        // the Contains checks would let through.
        Assert.Equal(4, errors.Count);
        Assert.Contains("content/templates/Bad.json: Bad (AllKinds).i: expected a number, got \"x\"", errors);
        Assert.Contains("content/scenes/broken.json: R.components[0].type: unknown component type 'Nothing'", errors);
        Assert.Contains(errors, m => m.StartsWith("content/templates/b/Dup.json: template 'Dup' is defined twice", StringComparison.Ordinal));
        Assert.Contains("content/templates/list.json: [1].name: each template in a list needs a \"name\"", errors);

        // Each of the four mistakes is removed in turn. UsesBad.json stays as it was and must pass
        // now that Bad does.
        _content.Write("templates/Bad.json", C("\"i\": 2"));
        File.Delete(Path.Combine(_content.Root, "templates/b/Dup.json"));
        File.Delete(Path.Combine(_content.Root, "scenes/broken.json"));
        _content.Write("templates/list.json", """[{"name":"L1"}]""");
        // A new library is created, so nothing read during the first run can affect the result.
        Assert.Empty(_content.Library().ValidateAll());
    }
}
