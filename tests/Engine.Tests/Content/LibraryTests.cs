/*
 * Builds content libraries and worlds over two separate temporary folders and checks that what is
 * loaded, registered or changed in one does not show in the other. Each test writes its own small
 * files first, then reads them through a library, or through a world and the static load calls
 * that go to the current world. Both folders are disposed after the test.
 */
using System.Buffers.Binary;
using MergeMarch.Engine;

namespace MergeMarch.Engine.Tests.Content;

/// <summary>Each content library owns its loaders, caches, converters and component types; a second one changes nothing in the first.</summary>
public sealed class LibraryTests : IDisposable
{
    readonly TempContent _a = new(), _b = new();

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    /// <summary>The signature and header of a PNG of the given size: all a sprite load reads.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // The 24 bytes are 8 of signature, 4 of chunk length (13), the 4 letters IHDR, then width
        // at offset 16 and height at 20. PNG stores integers big-endian, hence the explicit
        // writes. The later header fields and the checksum are absent.
        var b = new byte[24];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    [Fact]
    public void A_second_library_leaves_the_first_ones_assets_and_converters_alone()
    {
        Directory.CreateDirectory(Path.Combine(_a.Root, "sprites"));
        Directory.CreateDirectory(Path.Combine(_b.Root, "sprites"));
        File.WriteAllBytes(Path.Combine(_a.Root, "sprites", "coin.png"), PngHeader(4, 4));
        File.WriteAllBytes(Path.Combine(_b.Root, "sprites", "coin.png"), PngHeader(8, 8));

        // The first library loads its coin and gets its converter before the second exists, so a
        // shared cache would show up as width 4 from the second.
        var first = new ContentLibrary(_a.Root);
        var coin = first.Assets.Load<Sprite>("coin");
        first.Values.RegisterColor((r, g, b, a) => new TestColor(r, g, b, a));

        var second = new ContentLibrary(_b.Root);
        Assert.Equal(8, second.Assets.Load<Sprite>("coin").Width);
        Assert.Same(coin, first.Assets.Load<Sprite>("coin"));
        Assert.Equal(4, coin.Width);

        _a.Write("templates/T.json", """{"components":[{"type":"AllKinds","colour":"#FF0000"}]}""");
        _b.Write("templates/T.json", """{"components":[{"type":"AllKinds","colour":"#FF0000"}]}""");
        // A new library on the same folder starts without converters, so the colour converter is
        // registered again.
        var typed = new ContentLibrary(_a.Root, typeof(AllKinds).Assembly);
        typed.Values.RegisterColor((r, g, b, a) => new TestColor(r, g, b, a));
        Assert.Equal(new TestColor(1, 0, 0, 1), typed.BuildTemplate("T").GetComponent<AllKinds>()!.colour);
        // The template is the same but no colour converter is registered here, so the build must
        // fail with the template, component and field named.
        var e = Assert.Throws<ContentException>(() => new ContentLibrary(_b.Root, typeof(AllKinds).Assembly).BuildTemplate("T"));
        Assert.Contains("T (AllKinds).colour", e.Message);
    }

    [Fact]
    public void Component_types_come_only_from_the_assemblies_given()
    {
        _a.Write("templates/T.json", """{"components":[{"type":"AllKinds"},{"type":"MeshRenderer"}]}""");
        Assert.NotNull(new ContentLibrary(_a.Root, typeof(AllKinds).Assembly).BuildTemplate("T").GetComponent<AllKinds>());
        // Same folder and same template, but no assembly is passed, so AllKinds cannot be
        // resolved.
        var e = Assert.Throws<ContentException>(() => new ContentLibrary(_a.Root).BuildTemplate("T"));
        Assert.Contains("unknown component type 'AllKinds'", e.Message);
    }

    [Fact]
    public void A_clip_changed_at_run_time_stays_changed_only_in_its_own_world()
    {
        _a.Write("animations/wave.json", """{"curves": [{"path": "", "property": "localScale", "keys": [{"time": 0, "value": [1, 1, 1]}, {"time": 1, "value": [2, 2, 2]}]}]}""");
        // The block disposes the first world before the second is made, so the added event could
        // reach the second only through state kept outside a world.
        using (var first = new World { ContentFolder = _a.Root })
        {
            var clip = AnimationClip.Load("wave")!;
            clip.AddEvent(0.5f, "Hit");
            Assert.Single(first.Assets.Find<AnimationClip>("wave")!.Events);
        }
        // the next run of the program reads the file afresh
        using var second = new World { ContentFolder = _a.Root };
        Assert.Empty(AnimationClip.Load("wave")!.Events);
        // a library installed into a world of its folder hands components the instances content names
        var library = new ContentLibrary(_a.Root);
        // The second world has already loaded its own "wave" above; after the install the static
        // load must return the library's instance instead.
        library.Install(second);
        Assert.Same(library.Assets.Load<AnimationClip>("wave"), AnimationClip.Load("wave"));
    }
}
