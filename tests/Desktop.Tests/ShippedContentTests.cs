/*
 * Checks the content folder in the repository by loading its scenes, templates, sprites and sounds
 * through the game's own library and the PNG and audio readers.
 */
using MergeMarch.Engine;

namespace MergeMarch.Desktop.Tests;

public sealed class ShippedContentTests
{
    [Fact]
    public void Every_scene_and_template_in_the_repository_loads()
    {
        var content = Game.GameStartup.FindContentFolder();
        Assert.NotNull(content);
        // as the program does: the game's component types and asset loaders
        var library = Game.GameContent.Library(content!);
        Assert.Contains("main", library.ListScenes());
        // Joined into one string, so a failure prints every validation message at once; no errors
        // gives the empty string.
        Assert.Equal("", string.Join("\n", library.ValidateAll().Select(e => e.Message)));
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("white")]
    [InlineData("particle")]
    [InlineData("button_green")]
    [InlineData("star_on")]
    [InlineData("star_off")]
    public void Generated_sprites_decode(string name)
    {
        var img = Imaging.Png.Read(Path.Combine(Game.GameStartup.FindContentFolder()!, "sprites", name + ".png"));
        // Only white may be one flat colour; the others need two, so a blank picture fails.
        Assert.True(img.Width > 0 && img.DistinctColours(limit: 2) >= (name == "white" ? 1 : 2));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Onhit")]
    [InlineData("upgrade")]
    [InlineData("coin")]
    [InlineData("complete")]
    [InlineData("bgm")]
    public void Generated_sounds_load_with_their_length(string name)
    {
        var clip = AudioClip.Load(name, Game.GameStartup.FindContentFolder()!);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 0.03f, name == "bgm" ? 8.01f : 2f);
        // Both sides are rounded to two decimals: 8.004 passes, 7.98 fails though the range above
        // admits it.
        if (name == "bgm") Assert.Equal(8f, clip.Length, 2);
    }
}
