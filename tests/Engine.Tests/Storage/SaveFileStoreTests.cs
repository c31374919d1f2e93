/*
 * Checks SaveFileStore by saving values of several types to a temporary folder and loading them
 * again. A restart is played by opening a second store on the same folder, so what that one
 * returns must have come from disk. Animal and Dog set the declared type against the runtime type,
 * and Progress brings nested data. LogRecorder catches the errors, which shows whether a load or a
 * fallback was reported.
 */
using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Storage;

public class Animal
{
    public string name = "";
    public int legs;
}

public sealed class Dog : Animal
{
    public bool goodBoy;
}

public sealed class Progress
{
    public int level;
    public float coins;
    public List<int> board = new();
    public Dictionary<string, Vector3> spots = new();
    public Animal? pet;
}

public sealed class SaveFileStoreTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    SaveFileStore Open() => new(_dir.Path);

    [Fact]
    public void Values_round_trip_across_a_restart()
    {
        var s = Open();
        s.Save("int", 42);
        s.Save("float", 0.1f);
        // JSON has no number for NaN, so this value does not survive by plain number formatting.
        s.Save("nan", float.NaN);
        s.Save("text", "你好");
        s.Save("list", new List<string> { "a", "b" });
        s.Save("progress", new Progress
        {
            level = 3,
            coins = 12.5f,
            board = [0, 1, 101],
            spots = new() { ["home"] = new Vector3(1, 2, 3) },
            pet = new Animal { name = "Rex", legs = 4 },
        });

        var r = Open();
        Assert.Equal(42, r.Load("int", 0));
        Assert.Equal(0.1f, r.Load("float", 0f));
        Assert.True(float.IsNaN(r.Load("nan", 0f)));
        Assert.Equal("你好", r.Load<string>("text"));
        Assert.Equal(["a", "b"], r.Load<List<string>>("list")!);
        var p = r.Load<Progress>("progress")!;
        Assert.Equal((3, 12.5f, "Rex", 4), (p.level, p.coins, p.pet!.name, p.pet.legs));
        Assert.Equal([0, 1, 101], p.board);
        Assert.Equal(new Vector3(1, 2, 3), p.spots["home"]);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Missing_or_unfitting_values_give_the_default()
    {
        var s = Open();
        s.Save("text", "not a number");
        Assert.Equal(7, s.Load("absent", 7));
        Assert.Equal(0, s.Load<int>("absent"));
        Assert.Null(s.Load<Progress>("absent"));
        Assert.False(s.TryLoad<int>("absent", out _));

        // The key exists but its text does not fit an int: the caller's default comes back, and
        // the log must name both the key and the wanted type.
        Assert.Equal(-1, s.Load("text", -1));
        Assert.Contains(_log.Errors, l => l.Contains("\"text\"") && l.Contains("Int32"));
    }

    [Fact]
    public void The_callers_type_decides_what_is_built()
    {
        var s = Open();
        s.Save<Animal>("pet", new Dog { name = "Rex", legs = 4, goodBoy = true });
        var back = s.Load<Animal>("pet")!;
        // The saved data also holds goodBoy, yet asking for Animal builds an Animal; the data may
        // not pick a subclass.
        Assert.Equal(typeof(Animal), back.GetType());
        Assert.Equal("Rex", back.name);
        Assert.True(s.Load<Dog>("pet")!.goodBoy); // the runtime type's fields were saved
    }

    [Fact]
    public void Delete_and_delete_all_are_written_at_once()
    {
        var s = Open();
        s.Save("a", 1);
        s.Save("b", 2);
        s.Save("c", 3);
        s.Delete("b");
        // A fresh store sees the deletion although s was neither closed nor flushed. The keys are
        // sorted so that their order does not matter.
        Assert.Equal(["a", "c"], Open().Keys.OrderBy(k => k));
        Assert.False(Open().HasKey("b"));
        s.DeleteAll();
        Assert.Empty(Open().Keys);
    }

    [Fact]
    public void A_damaged_save_file_falls_back_to_the_backup_and_is_kept_aside()
    {
        var s = Open();
        s.Save("level", 1);
        // The second save moves level 1 to the backup, which is the value expected after the cut.
        s.Save("level", 2);
        var path = _dir.File("save.json");
        var bytes = File.ReadAllBytes(path);
        // Dropping the last five bytes leaves JSON without its end.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 5)]);

        var r = Open();
        Assert.Equal(1, r.Load("level", 0));
        Assert.Single(_dir.Damaged("save.json"));
        Assert.Contains(_log.Errors, l => l.Contains(path) && l.Contains("damaged"));
        Assert.Equal(1, Open().Load("level", 0)); // rewritten from the backup at load
    }

    [Fact]
    public void A_directory_in_place_of_the_file_keeps_saves_in_memory()
    {
        // The file cannot be put where a directory stands, so the store has to serve the value
        // from memory and show it through IsPersistent.
        Directory.CreateDirectory(_dir.File("save.json"));
        var s = Open();
        s.Save("a", 1);
        Assert.Equal(1, s.Load("a", 0));
        Assert.False(s.IsPersistent);
        Assert.Contains(_log.Errors, l => l.Contains("directory"));
    }
}
