namespace MergeMarch.Engine;

/// <summary>A temporary off-screen image handed out by <see cref="IRenderTargets"/>.</summary>
public readonly record struct RenderTarget(int Id, int Width, int Height)
{
    public bool IsValid => Id > 0;
}

/// <summary>
/// Temporary render targets with drawing and read-back. Coordinates are pixels with the origin at the bottom left
/// and y up, as on screen; <see cref="ReadPixels(RenderTarget)"/> returns rows from the bottom, index y × width + x.
/// The desktop implements it on the GPU; <see cref="CpuRenderTargets"/> does the same in memory for tests.
/// Reach the world's through <c>World.GetService&lt;IRenderTargets&gt;()</c>.
/// </summary>
public interface IRenderTargets
{
    RenderTarget GetTemporary(int width, int height);
    void Release(RenderTarget target);
    void Clear(RenderTarget target, Color color);
    /// <summary>Fills a rectangle, blending by the colour's alpha.</summary>
    void FillRect(RenderTarget target, int x, int y, int width, int height, Color color);
    /// <summary>Draws a sprite (by content name) stretched into the rectangle, tinted.</summary>
    void DrawSprite(RenderTarget target, string sprite, int x, int y, int width, int height, Color tint);
    Color32[] ReadPixels(RenderTarget target);
    /// <summary>Writes the whole target (rows from the bottom) with these pixels as they are: nothing is blended.</summary>
    void WritePixels(RenderTarget target, Color32[] pixels);
    /// <summary>Copies a sprite stretched over the whole target as it is, translucent pixels kept: nothing is blended.</summary>
    void CopySprite(RenderTarget target, string sprite);
}

/// <summary>Render targets in memory. Sprites come from <see cref="SpriteSource"/>; unknown sprites draw as plain tinted rectangles.</summary>
public sealed class CpuRenderTargets : IRenderTargets
{
    readonly Dictionary<int, (int W, int H, Color32[] Px)> _targets = new();
    int _nextId = 1;

    /// <summary>Gives a sprite's pixels (rows from the bottom) by name, or null.</summary>
    public Func<string, (int Width, int Height, Color32[] Pixels)?>? SpriteSource { get; set; }

    public int LiveCount => _targets.Count;

    public RenderTarget GetTemporary(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render target sides must be positive");
        var t = new RenderTarget(_nextId++, width, height);
        _targets[t.Id] = (width, height, new Color32[width * height]);
        return t;
    }

    public void Release(RenderTarget target) => _targets.Remove(target.Id);

    (int W, int H, Color32[] Px) Get(RenderTarget t) =>
        _targets.TryGetValue(t.Id, out var v) ? v : throw new InvalidOperationException($"render target {t.Id} is not live");

    public void Clear(RenderTarget target, Color color) => Array.Fill(Get(target).Px, Color32.FromColor(color));

    public void FillRect(RenderTarget target, int x, int y, int width, int height, Color color)
    {
        var (w, h, px) = Get(target);
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(w, x + width), y1 = Math.Min(h, y + height);
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++)
                px[yy * w + xx] = Blend(px[yy * w + xx], color);
    }

    public void DrawSprite(RenderTarget target, string sprite, int x, int y, int width, int height, Color tint)
    {
        if (SpriteSource?.Invoke(sprite) is not { } s || s.Width <= 0 || s.Height <= 0)
        {
            FillRect(target, x, y, width, height, tint);
            return;
        }
        var (w, h, px) = Get(target);
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(w, x + width), y1 = Math.Min(h, y + height);
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++)
            {
                // nearest sample at the pixel centre
                int sx = Math.Clamp((int)((xx - x + 0.5f) * s.Width / width), 0, s.Width - 1);
                int sy = Math.Clamp((int)((yy - y + 0.5f) * s.Height / height), 0, s.Height - 1);
                var c = s.Pixels[sy * s.Width + sx].ToColor() * tint;
                px[yy * w + xx] = Blend(px[yy * w + xx], c);
            }
    }

    public Color32[] ReadPixels(RenderTarget target) => (Color32[])Get(target).Px.Clone();

    public void WritePixels(RenderTarget target, Color32[] pixels)
    {
        var px = Get(target).Px;
        if (pixels.Length != px.Length) throw new ArgumentException($"expected {px.Length} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(px, 0);
    }

    public void CopySprite(RenderTarget target, string sprite)
    {
        var (w, h, px) = Get(target);
        if (SpriteSource?.Invoke(sprite) is not { } s || s.Width <= 0 || s.Height <= 0)
        {
            Array.Fill(px, Color32.FromColor(Color.White));
            return;
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = s.Pixels[Sample(y, h, s.Height) * s.Width + Sample(x, w, s.Width)];
    }

    /// <summary>The source index nearest to the centre of pixel i of n, over a source of m.</summary>
    static int Sample(int i, int n, int m) => Math.Clamp((int)((i + 0.5f) * m / n), 0, m - 1);

    static Color32 Blend(Color32 dst, Color src)
    {
        float a = Math.Clamp(src.A, 0f, 1f);
        var d = dst.ToColor();
        var o = new Color(d.R + (src.R - d.R) * a, d.G + (src.G - d.G) * a, d.B + (src.B - d.B) * a, a + d.A * (1 - a));
        return Color32.FromColor(o);
    }
}
