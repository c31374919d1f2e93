/*
 * Starts the headless host on one demo scene with a temporary data folder, writes a coin total and
 * runs ten frames, then checks on disk which preferences file came out of it.
 */
using MergeMarch.Engine;

namespace MergeMarch.Desktop.Tests;

/// <summary>Demo scenes run on the same program but never touch the player's stored progress.</summary>
public sealed class DemoSceneTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("mm-demo-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("behaviours")]
    [InlineData("cameras")]
    [InlineData("menus")]
    [InlineData("progression")]
    [InlineData("render_showcase")]
    public void A_demo_scene_keeps_its_preferences_in_its_own_file(string scene)
    {
        using (var host = new GameHost(ProgramOptions.Parse(["--headless", "--data-dir", _data, "--scene", scene]), Game.GameStartup.FindContentFolder(), null))
        {
            Assert.Equal(scene, host.World.SceneName);
            host.World.Prefs.SetInt("TotalMoney", 999);
            for (int i = 0; i < 10; i++) host.Step(1f / 60f);
        }
        // Checked only after the host is disposed, so whatever it writes while closing counts too:
        // the scene's own file must exist and the default one must not.
        Assert.True(File.Exists(Path.Combine(_data, $"prefs-{scene}.json")));
        Assert.False(File.Exists(Path.Combine(_data, FilePreferenceStore.DefaultFileName)));
    }
}
