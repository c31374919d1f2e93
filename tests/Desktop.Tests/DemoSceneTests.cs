using MergeMarch.Engine;

namespace MergeMarch.Desktop.Tests;

/// <summary>Demo scenes run on the same program but never touch the player's stored progress.</summary>
public sealed class DemoSceneTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("mm-demo-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_behaviours_scene_keeps_its_preferences_in_its_own_file()
    {
        using (var host = new GameHost(ProgramOptions.Parse(["--headless", "--data-dir", _data, "--scene", "behaviours"]), Game.GameStartup.FindContentFolder(), null))
        {
            Assert.Equal("behaviours", host.World.SceneName);
            host.World.Prefs.SetInt("TotalMoney", 999);
            for (int i = 0; i < 10; i++) host.Step(1f / 60f);
        }
        Assert.True(File.Exists(Path.Combine(_data, "prefs-behaviours.json")));
        Assert.False(File.Exists(Path.Combine(_data, FilePreferenceStore.DefaultFileName)));
    }
}
