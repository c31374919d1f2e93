/*
 * Builds real headless hosts from command-line text and checks what the options did to the world:
 * developer mode, data folder, scene, preference store and random seed. Every host of a test uses
 * that test's one temporary folder, deleted at the end.
 */
using MergeMarch.Engine;

namespace MergeMarch.Desktop.Tests;

public sealed class GameHostTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("mm-host-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    GameHost Host(params string[] extra) =>
        new(ProgramOptions.Parse(["--headless", "--data-dir", _data, .. extra]), Game.GameStartup.FindContentFolder(), null);

    [Fact]
    public void Command_line_sets_the_world_up()
    {
        using var host = Host("--dev", "--seed", "42");
        var w = host.World;
        Assert.Equal((true, Path.GetFullPath(_data), "main"), (w.DeveloperMode, w.DataFolder, w.SceneName));
        Assert.IsType<FilePreferenceStore>(w.Prefs);
        Assert.NotEmpty(w.Roots);
    }

    [Fact]
    public void The_same_seed_gives_the_same_random_numbers()
    {
        // Each call starts a fresh host and disposes it before returning, so the second never
        // shares the data folder with a live first.
        int[] Draw()
        {
            using var host = Host("--seed", "7");
            return Enumerable.Range(0, 5).Select(_ => host.World.Random.Next(1000)).ToArray();
        }
        Assert.Equal(Draw(), Draw());
    }

    [Fact]
    public void Without_the_switch_development_keys_stay_off()
    {
        using var host = Host();
        Assert.False(host.World.DeveloperMode);
    }
}
