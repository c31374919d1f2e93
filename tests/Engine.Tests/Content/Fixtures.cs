/*
 * Supplies the component types, value types and temporary content folder that the binding and
 * error tests share. JSON written through TempContent names these components by type and their
 * fields by exact name, so renaming a field here breaks the JSON and the expected messages in the
 * tests. TempContent.Library builds a library that knows this assembly, the fake sprite loader and
 * the test colour type.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Content;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

public sealed class Stats
{
    public int hp;
    public float speed;
    public List<string> tags = new();
}

public struct Cell
{
    public int id;
    public Vector2 at;
}

public readonly record struct TestColor(float R, float G, float B, float A);

public sealed class FakeSprite : IAsset
{
    public string Name { get; init; } = "";
}

public sealed class FakeSound : IAsset
{
    public string Name { get; init; } = "";
}

/// <summary>
/// Has a field for each kind of value the tests bind. Some are there to be refused: `sound` has no
/// loader, and `untyped` is a plain object, which content cannot set.
/// </summary>
public sealed class AllKinds : Component
{
    public int i;
    public long l;
    public float f;
    public double d;
    public bool b;
    public string s = "";
    public Mood mood;
    public Sides sides;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    public int[] ints = [];
    public List<float> floats = new();
    public List<Vector3> points = new();
    public Stats stats = new();
    public List<Stats> statsList = new();
    public Cell cell;
    public Dictionary<string, int> counts = new();
    public Dictionary<Mood, string> byMood = new();
    public int? maybe;
    public TestColor colour;
    public Color tint;
    public Color[] palette = [];
    public FakeSprite? sprite;
    public IAsset? anyAsset;
    public FakeSound? sound;
    public object? untyped;
    /// <summary>
    /// Private, so it needs [Content] to be bound. It starts at -1, so a read of 42 proves that the
    /// JSON value arrived.
    /// </summary>
    [Content] int hidden = -1;
    /// <summary>
    /// Private and without [Content]; neither this name nor the public property NotContent may be
    /// set from JSON.
    /// </summary>
    int notContent;

    public int Hidden => hidden;
    public int NotContent { get => notContent; set => notContent = value; }
}

public sealed class Linker : Component
{
    public SceneObject? target;
    public Transform? place;
    public AllKinds? kinds;
    public SceneObject? prefab;
    public AllKinds? prefabKinds;
    public List<SceneObject> many = new();
    public Linker? other;
}

public sealed class Receiver : Component
{
    public readonly List<string> Calls = new();
    public void Ping() => Calls.Add("Ping");
    public void Take(float v) => Calls.Add($"Take {v}");
    public void Say(string s) => Calls.Add("Say " + s);
    public void Aim(Vector3 v) => Calls.Add($"Aim {v.X},{v.Y},{v.Z}");
    public void Boom() => throw new InvalidOperationException("boom");
}

public sealed class Emitter : Component
{
    public GameEvent onFire = new();
    public GameEvent<float> onValue = new();
}

/// <summary>Journals creation and enable steps, to check that a scene's creation steps all run first.</summary>
public sealed class StepJournal : Component
{
    // each test has its own: the tests run side by side, one on each thread
    [ThreadStatic] static List<string>? _lines;
    /// <summary>
    /// Created on first use, because an initializer on a [ThreadStatic] field runs on one thread
    /// only and would leave null on the others.
    /// </summary>
    public static List<string> Lines => _lines ??= new();
    protected internal override void OnCreate() => Lines.Add(GameObject.Name + ".create");
    protected internal override void OnEnable() => Lines.Add(GameObject.Name + ".enable");
}

/// <summary>A temporary content folder that tests fill with files.</summary>
public sealed class TempContent : IDisposable
{
    public string Root { get; }

    public TempContent()
    {
        // The unique folder is the parent and "content" lies inside it, so error messages can
        // start with a fixed "content/".
        Root = Path.Combine(Path.GetTempPath(), "mm-content-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Root);
    }

    public TempContent Write(string relative, string json)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    public ContentLibrary Library()
    {
        var lib = new ContentLibrary(Root, typeof(TempContent).Assembly);
        // the fixture's fake assets stand alone: a field typed IAsset finds the fake loader, not the engine's sprites
        foreach (var engineKind in new[] { typeof(Sprite), typeof(AudioClip), typeof(AnimationClip), typeof(AnimatorController) }) lib.Assets.Unregister(engineKind);
        // Returning null is how a loader says that an asset does not exist; "missing" triggers
        // that case. FakeSound gets no loader, which the error tests rely on.
        lib.Assets.Register<FakeSprite>(n => n == "missing" ? null : new FakeSprite { Name = n });
        lib.Values.RegisterColor((r, g, b, a) => new TestColor(r, g, b, a));
        return lib;
    }

    public void Dispose()
    {
        // Deletes the unique parent folder with everything in it. An IOException, for example from
        // a file still open, is ignored so that cleaning up does not fail a test.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { }
    }
}
