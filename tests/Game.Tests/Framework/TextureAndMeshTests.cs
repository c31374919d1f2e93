/*
 * Checks the texture tools' composites and copies pixel by pixel, and the mesh area and volume
 * measures against shapes with known results. The texture tests register CPU-side render targets
 * as the world's service, so draws leave pixels that can be read back, and the count of live
 * targets shows when a temporary one is released. The mesh tests place a shape under a scaled
 * parent and measure its transform. The test framework builds a new instance of the class for each
 * test, so worlds, logs and targets start fresh and are disposed afterwards.
 */
using System.Numerics;
using MergeMarch.Engine;
using static MergeMarch.Game.Tests.Fixture;

namespace MergeMarch.Game.Tests.Framework;

public sealed class TextureTests : IDisposable
{
    static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255);

    readonly World _world = new();
    readonly LogRecorder _log = new();
    readonly CpuRenderTargets _targets = new();

    /// <summary>
    /// The targets go into the world before the test body runs, because compositing and copying
    /// both draw through them.
    /// </summary>
    public TextureTests() => _world.SetService<IRenderTargets>(_targets);

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    /// <summary>Left half red, right half green.</summary>
    static Texture2D Halves()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, Red);
        t.SetPixel(1, 0, Green);
        return t;
    }

    /// <summary>
    /// Allows one step of rounding per channel. The bounds are computed as int, so an expected 0
    /// accepts -1 to 1 and an expected 255 accepts 254 to 256 without wrapping.
    /// </summary>
    static void Near(Color32 expected, Color32 actual)
    {
        Assert.InRange(actual.R, expected.R - 1, expected.R + 1);
        Assert.InRange(actual.G, expected.G - 1, expected.G + 1);
        Assert.InRange(actual.B, expected.B - 1, expected.B + 1);
        Assert.InRange(actual.A, expected.A - 1, expected.A + 1);
    }

    [Fact]
    public void A_smaller_overlay_covers_only_the_top_left_and_the_base_is_stretched_over_the_rest()
    {
        // The 2x1 base is stretched to 8x6, so each of its pixels spans four columns, while the
        // 3x2 overlay keeps its own size.
        var composite = TextureTools.RenderTargetToTexture(TextureTools.TextureMul(Halves(), Solid(3, 2, Blue), 8, 6));

        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 8; x++)
            {
                // rows count from the bottom, so the top two rows are 4 and 5
                bool underOverlay = x < 3 && y >= 4;
                var expected = underOverlay ? Blue : x < 4 ? Red : Green;
                Assert.True(expected == composite.GetPixel(x, y), $"pixel ({x}, {y}) is {composite.GetPixel(x, y)}");
            }
    }

    [Fact]
    public void The_overlay_blends_by_alpha_and_multiplies_nothing()
    {
        // Alpha 128 is about 0.502, so yellow drops to 255 * 0.498 = 127 in red and green while
        // blue rises to 128. Multiplying yellow by blue would give black instead.
        var over = Solid(1, 1, new Color32(0, 0, 255, 128));
        var composite = TextureTools.RenderTargetToTexture(TextureTools.TextureMul(Solid(1, 1, new Color32(255, 255, 0)), over, 1, 1));

        Near(new Color32(127, 127, 128, 255), composite.GetPixel(0, 0));
    }

    [Fact]
    public void The_composite_is_handed_back_yet_readable_until_the_frame_ends()
    {
        var driver = new HeadlessDriver(_world);
        var o = Obj("Compositor");
        var mul = o.With<TextureMultiply>(m => { m.m_RtWidth = 4; m.m_RtHeight = 4; });
        _world.AddToScene(o);

        // The composite is checked at two opposite corners: the 1x1 overlay lands on the top-left
        // pixel, which is (0, 3) with rows counted from the bottom, and the base fills the rest.
        var result = Assert.IsType<Texture2D>(mul.GetResultTexture(Solid(1, 1, Red), Solid(1, 1, Green)));

        Assert.Equal((4, 4), (result.Width, result.Height));
        Assert.Equal(Green, result.GetPixel(0, 3));
        Assert.Equal(Red, result.GetPixel(3, 0));
        Assert.Equal((4, 4), (mul.m_Rt!.Width, mul.m_Rt.Height));
        // The target is already back among the idle ones here, although m_Rt still refers to it.
        Assert.Equal(1, TemporaryTargets.Current.IdleCount);

        TextureTools.TextureToTexture2D(result);
        // Two live targets show that the copy took a second one instead of reusing the idle
        // target, which would have overwritten the composite. Index 12 is row 3 * width 4 + column
        // 0, the top-left pixel again.
        Assert.Equal((2, 2), (_targets.LiveCount, TemporaryTargets.Current.IdleCount));
        Assert.Equal(Green, mul.m_Rt.ReadPixels()[12]);

        // Ending the frame releases both idle targets, after which reading through the stale m_Rt
        // reference must throw.
        driver.Step();
        Assert.Equal(0, _targets.LiveCount);
        Assert.Null(TemporaryTargets.Current.Active);
        Assert.Throws<InvalidOperationException>(() => mul.m_Rt.ReadPixels());
    }

    [Fact]
    public void Reading_a_target_back_leaves_it_active_while_a_texture_copy_restores_the_active_target()
    {
        var rt = TextureTools.TextureMul(Solid(2, 2, Red), Solid(1, 1, Blue), 2, 2);
        var temporaries = TemporaryTargets.Current;

        TextureTools.RenderTargetToTexture(rt);
        Assert.Same(rt, temporaries.Active);

        var copy = TextureTools.TextureToTexture2D(Halves());
        Assert.Same(rt, temporaries.Active);
        Assert.Equal(TextureFormat.RGBA32, copy.Format);
        Assert.Equal([Red, Green], copy.GetPixels32());

        // The restore must also work when nothing was active before the copy, so the same call is
        // repeated from null.
        temporaries.Active = null;
        TextureTools.TextureToTexture2D(Halves());
        Assert.Null(temporaries.Active);
    }

    public static TheoryData<string> Sources => new() { "texture", "render target", "sprite" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_texture_copy_keeps_translucent_pixels_as_they_are(string kind)
    {
        // Alphas of 128, 0, 1 and 255 expose a copy that blends: the colour under alpha 0, for
        // example, would be lost.
        Color32[] pixels = [new(200, 100, 50, 128), new(10, 20, 30, 0), new(255, 255, 255, 1), Red];
        var source = new Texture2D(2, 2);
        source.SetPixels32(pixels);
        _targets.SpriteSource = name => name == "glass" ? (2, 2, pixels) : null;
        Texture texture = kind switch
        {
            "texture" => source,
            "render target" => TextureTools.TextureMul(Solid(1, 1, Blue), Solid(1, 1, Blue), 2, 2),
            _ => new SpriteTexture(new Sprite("glass", 2, 2)),
        };
        // The composite drawn above is just a way to obtain a render target. Overwriting its
        // pixels lets one expected array serve all three kinds of source.
        if (texture is RenderTexture rt) _targets.WritePixels(rt.Target, pixels);

        var copy = TextureTools.TextureToTexture2D(texture);

        Assert.Equal(pixels, copy.GetPixels32());
    }

    [Fact]
    public void A_texture_copy_of_a_render_target_has_its_pixels()
    {
        var rt = TextureTools.TextureMul(Halves(), Solid(1, 1, Blue), 2, 2);

        var copy = TextureTools.TextureToTexture2D(rt);

        // Pixels run row by row from the bottom, so the blue overlay at the top left is index 2,
        // the first pixel of the upper row.
        Assert.Equal([Red, Green, Blue, Green], copy.GetPixels32());
    }

    [Fact]
    public void A_pixel_copy_keeps_size_format_and_pixels_and_is_independent_of_its_source()
    {
        // The source has a mip chain so that the copy's lack of one is visible in the comparison
        // below.
        var source = new Texture2D(2, 1, TextureFormat.ARGB32, mipChain: true);
        source.SetPixel(0, 0, Red);
        source.SetPixel(1, 0, new Color32(1, 2, 3, 4));

        var copy = TextureTools.CreateTextureBySetGetPixels(source)!;
        // Changing the source after the copy shows whether the two share pixel storage: the copy
        // must still be red at (0, 0).
        source.SetPixel(0, 0, Blue);

        Assert.Equal((2, 1, TextureFormat.ARGB32, false), (copy.Width, copy.Height, copy.Format, copy.MipChain));
        Assert.Equal([Red, new Color32(1, 2, 3, 4)], copy.GetPixels32());
        Assert.Equal(1, copy.AppliedVersion);
    }

    [Fact]
    public void A_pixel_copy_of_no_texture_warns_and_gives_none()
    {
        Assert.Null(TextureTools.CreateTextureBySetGetPixels(null));
        Assert.Equal(["Texture is null"], _log.Warnings);
    }
}

public sealed class MeshMeasureTests : IDisposable
{
    readonly World _world = new();
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Builds a shape under a scaled parent and puts both in the scene. An omitted parent scale is
    /// the zero vector, which is read as one, so a zero parent scale can't be requested. With
    /// filter true and a null mesh the component exists but is empty; with filter false there is no
    /// component.
    /// </summary>
    Transform Place(Vector3 scale, Mesh? mesh, bool filter = true, Vector3 parentScale = default)
    {
        var parent = Obj("Parent");
        parent.Transform.LocalScale = parentScale == default ? Vector3.One : parentScale;
        var o = Obj("Shape", parent);
        o.Transform.LocalScale = scale;
        if (filter) o.With<MeshFilter>(f => f.mesh = mesh);
        _world.AddToScene(parent);
        return o.Transform;
    }

    /// <summary>
    /// Columns are own scale, parent scale, area and volume. A 2x1x1 box has area 2 * (2 + 2 + 1) =
    /// 10 and volume 2; at scale 3 the area is 6 * 9 = 54 and the volume 27.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> Scales => new()
    {
        { Vector3.One, Vector3.One, 6f, 1f },
        { new Vector3(2, 1, 1), Vector3.One, 10f, 2f },
        // the world scale counts, not the local one
        { Vector3.One, new Vector3(2, 1, 1), 10f, 2f },
        { new Vector3(3, 3, 3), Vector3.One, 54f, 27f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void A_closed_box_measures_its_area_and_volume_at_world_scale(Vector3 scale, Vector3 parentScale, float area, float volume)
    {
        var box = Place(scale, Mesh.Box(), parentScale: parentScale);
        int errors = 0;

        Assert.Equal(area, MeshExtend.GetArea(box, () => errors++), 4);
        Assert.Equal(volume, MeshExtend.GetVolume(box, () => errors++), 4);
        Assert.Equal(0, errors);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void The_volume_does_not_depend_on_where_the_box_sits_or_on_its_winding()
    {
        // The offset puts the origin outside the box, so the faces no longer lie evenly around it.
        var mesh = new Mesh { vertices = Mesh.Box().vertices.Select(v => v + new Vector3(5, -2, 7)).ToArray() };
        var flipped = Mesh.Box().GetTriangles(0);
        // Swapping the last two indices of each triangle, (0, 1, 2) to (0, 2, 1), turns its
        // winding round. A plain signed sum over these triangles would come out as -1.
        for (int i = 0; i < flipped.Length; i += 3) (flipped[i + 1], flipped[i + 2]) = (flipped[i + 2], flipped[i + 1]);
        mesh.AddSubMesh(flipped);

        Assert.Equal(1f, MeshExtend.GetVolume(Place(Vector3.One, mesh), null), 4);
    }

    [Fact]
    public void Every_sub_mesh_counts()
    {
        var box = Mesh.Box();
        var split = new Mesh { vertices = box.vertices };
        var tris = box.GetTriangles(0);
        // Eighteen indices are six whole triangles, so the cut splits none, and a measure that
        // read the first sub-mesh alone would fall short.
        split.AddSubMesh(tris[..18]);
        split.AddSubMesh(tris[18..]);

        var t = Place(Vector3.One, split);
        Assert.Equal(6f, MeshExtend.GetArea(t, null), 4);
        Assert.Equal(1f, MeshExtend.GetVolume(t, null), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_mesh_both_measures_give_minus_one_warn_and_call_back_once(bool filterWithoutMesh)
    {
        // Covers a missing filter and a filter without a mesh, which must be reported alike.
        var t = Place(Vector3.One, null, filter: filterWithoutMesh);
        int areaErrors = 0, volumeErrors = 0;

        Assert.Equal(-1f, MeshExtend.GetArea(t, () => areaErrors++));
        Assert.Equal(-1f, MeshExtend.GetVolume(t, () => volumeErrors++));
        // A null callback must be tolerated and the warning still logged, hence three warnings but
        // one callback for each counted measure.
        Assert.Equal(-1f, MeshExtend.GetArea(t, null));

        Assert.Equal((1, 1), (areaErrors, volumeErrors));
        Assert.Equal(Enumerable.Repeat("There is no 'MeshFilter' component!", 3), _log.Warnings);
    }

    [Fact]
    public void A_flat_triangle_has_no_area_rather_than_an_undefined_one()
    {
        // three points on one line whose Heron product rounds to just below zero
        var area = MeshExtend.CalculateTriangleArea(new(-2.394284f, -1.9260403f, -0.4261709f),
            new(3.064572f, -3.095861f, 2.8575523f), new(4.021615f, -3.3009531f, 3.4332523f), Vector3.One);
        // The square root of a negative float is NaN, which would fail this comparison and turn
        // any sum it was added to into NaN.
        Assert.Equal(0f, area);
    }
}
