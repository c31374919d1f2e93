using System.Numerics;
using MergeMarch.Desktop.Imaging;
using MergeMarch.Engine;
using MergeMarch.Game;

namespace MergeMarch.Desktop.Tests;

/// <summary>
/// The render showcase's composite of two textures, made headless on in-memory targets that hold the real sprite
/// pixels: the base stretched over the whole target, the overlay unscaled at the top-left corner and laid over it
/// by alpha, and the cells on screen showing exactly that, the right way up.
/// </summary>
public sealed class TextureCompositeSceneTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("mm-composite-").FullName;
    readonly GameHost _host;

    public TextureCompositeSceneTests()
    {
        _host = new GameHost(ProgramOptions.Parse(["--headless", "--data-dir", _data, "--scene", "render_showcase"]), Game.GameStartup.FindContentFolder(), null);
        _host.World.SetService<IRenderTargets>(new CpuRenderTargets { SpriteSource = SpritePixels });
        _host.World.ScreenWidth = ProgramProcess.WindowWidth;
        _host.World.ScreenHeight = ProgramProcess.WindowHeight;
        for (int i = 0; i < 3; i++) _host.Step(1f / 60f);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>A sprite file's pixels, rows from the bottom, as render targets keep them.</summary>
    static (int Width, int Height, Color32[] Pixels)? SpritePixels(string name)
    {
        var img = Png.Read(Path.Combine(Game.GameStartup.FindContentFolder()!, "sprites", name + ".png"));
        var px = new Color32[img.Width * img.Height];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                uint p = img[x, img.Height - 1 - y];
                px[y * img.Width + x] = new Color32((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);
            }
        return (img.Width, img.Height, px);
    }

    /// <summary>Source over destination, by the source's alpha.</summary>
    static Vector4 Over(Vector4 dst, Vector4 src)
    {
        float a = src.W;
        return new Vector4(dst.X + (src.X - dst.X) * a, dst.Y + (src.Y - dst.Y) * a, dst.Z + (src.Z - dst.Z) * a, a + dst.W * (1 - a));
    }

    static Vector4 V(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    TextureMultiplyDemo Demo => Assert.Single(_host.World.FindAll<TextureMultiplyDemo>());

    [Fact]
    public void The_composite_is_the_base_stretched_with_the_overlay_unscaled_at_its_top_left()
    {
        var demo = Demo;
        var multiply = demo.textureMultiply!;
        var result = demo.result!;
        Assert.Equal((multiply.m_RtWidth, multiply.m_RtHeight), (result.Width, result.Height));
        var (bw, bh, basePx) = SpritePixels(demo.baseTexture!.Name)!.Value;
        var (ow, oh, overPx) = SpritePixels(demo.overTexture!.Name)!.Value;
        int w = result.Width, h = result.Height;
        // the overlay must be smaller than the target, or no base would show beside it
        Assert.True(ow < w && oh < h, $"the overlay {ow}x{oh} covers the whole {w}x{h} composite");

        int overlaid = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // the base's pixel at this pixel's centre, the whole base over the whole target, laid by alpha
                // over the fresh target's clear black, as any draw is
                var expected = Over(Vector4.Zero, V(basePx[(int)((y + 0.5f) * bh / h) * bw + (int)((x + 0.5f) * bw / w)]));
                // the overlay's own pixel, counted from the target's top-left corner
                int oy = y - (h - oh);
                if (x < ow && oy >= 0)
                {
                    expected = Over(expected, V(overPx[oy * ow + x]));
                    overlaid++;
                }
                var got = V(result.GetPixel(x, y));
                Assert.True(Vector4.Distance(expected, got) < 3f / 255f,
                    $"pixel ({x}, {y} from the bottom) is {result.GetPixel(x, y)}, expected {Color32.FromColor(Color.FromVector4(expected))}");
            }
        Assert.Equal(ow * oh, overlaid);
        // the glow shows: the overlay's centre is lighter than the base under it
        var centre = result.GetPixel(ow / 2, h - 1 - oh / 2);
        Assert.True(centre.R > 240 && centre.G > 240 && centre.B > 240, $"the overlay's centre shows {centre}");
    }

    [Fact]
    public void The_cells_on_screen_show_every_pixel_of_the_composite_where_it_lies()
    {
        var demo = Demo;
        var result = demo.result!;
        int w = result.Width, h = result.Height;
        var cells = demo.GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<Image>()!).ToList();
        Assert.Equal(demo.cellCount, cells.Count);
        // far fewer cells than pixels: runs of one colour share a cell
        Assert.InRange(cells.Count, 1, w * h / 2);

        var frame = ScreenRect(demo.GetComponent<RectTransform>()!);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // the pixel's centre on the screen, rows from the bottom as on the screen
                var at = new Vector2(frame.X + (x + 0.5f) * frame.Width / w, frame.Y + (y + 0.5f) * frame.Height / h);
                var hit = cells.Where(c => c.ContainsScreenPoint(at)).ToList();
                var pixel = result.GetPixel(x, y);
                if (pixel.A == 0)
                {
                    Assert.Empty(hit);
                    continue;
                }
                var cell = Assert.Single(hit);
                Assert.Equal(pixel, Color32.FromColor(cell.Color));
            }
    }

    static Rect ScreenRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var a = RectUtility.WorldToScreenPoint(null, corners[0]);
        var c = RectUtility.WorldToScreenPoint(null, corners[2]);
        return new Rect(a.X, a.Y, c.X - a.X, c.Y - a.Y);
    }
}
