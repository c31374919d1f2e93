namespace MergeMarch.Engine;

/// <summary>Pixel layouts a texture can be made with. Pixels are kept as RGBA bytes whatever the tag says.</summary>
public enum TextureFormat { RGBA32, ARGB32 }

/// <summary>Something that can be drawn into a render target: a readable texture, a sprite or a render target.</summary>
public abstract class Texture
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Draws the whole texture stretched into a rectangle of the target (origin bottom left), blending by alpha.</summary>
    public abstract void DrawInto(IRenderTargets targets, RenderTarget target, int x, int y, int width, int height);

    /// <summary>Copies the whole texture stretched over the whole target, its pixels as they are: nothing is blended.</summary>
    public abstract void CopyInto(IRenderTargets targets, RenderTarget target);

    /// <summary>Pixels (rows from the bottom) resampled, nearest, onto a target's size.</summary>
    internal static Color32[] Resample(Color32[] pixels, int pw, int ph, int width, int height)
    {
        if (pw == width && ph == height) return pixels;
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int sy = Math.Clamp((int)((y + 0.5f) * ph / height), 0, ph - 1);
            for (int x = 0; x < width; x++)
                result[y * width + x] = pixels[sy * pw + Math.Clamp((int)((x + 0.5f) * pw / width), 0, pw - 1)];
        }
        return result;
    }

    /// <summary>Draws pixels (rows from the bottom) with nearest sampling, one blended fill per covered pixel.</summary>
    internal static void DrawPixels(IRenderTargets targets, RenderTarget target, Color32[] pixels, int pw, int ph,
        int x, int y, int width, int height)
    {
        if (pw <= 0 || ph <= 0 || width <= 0 || height <= 0) return;
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(target.Width, x + width), y1 = Math.Min(target.Height, y + height);
        for (int yy = y0; yy < y1; yy++)
        {
            int sy = Math.Clamp((int)((yy - y + 0.5f) * ph / height), 0, ph - 1);
            for (int xx = x0; xx < x1; xx++)
            {
                int sx = Math.Clamp((int)((xx - x + 0.5f) * pw / width), 0, pw - 1);
                var p = pixels[sy * pw + sx];
                // a clear pixel blends to nothing
                if (p.A == 0) continue;
                targets.FillRect(target, xx, yy, 1, 1, p.ToColor());
            }
        }
    }
}

/// <summary>A texture whose pixels live in memory and can be read and written (rows from the bottom, y × width + x).</summary>
public sealed class Texture2D : Texture
{
    readonly Color32[] _pixels;
    readonly int _width, _height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sides must be positive");
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; }
    public bool MipChain { get; }

    /// <summary>How often <see cref="Apply"/> ran: the pixels a renderer would have uploaded.</summary>
    public int AppliedVersion { get; private set; }

    /// <summary>A copy of the pixels of a mip level (only level 0 is kept).</summary>
    public Color32[] GetPixels32(int mipLevel = 0)
    {
        if (mipLevel != 0) throw new ArgumentOutOfRangeException(nameof(mipLevel), "only mip level 0 is kept");
        return (Color32[])_pixels.Clone();
    }

    public Color32 GetPixel(int x, int y) => _pixels[y * _width + x];
    public void SetPixel(int x, int y, Color32 c) => _pixels[y * _width + x] = c;

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} pixels for {_width}x{_height}, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(_pixels, 0);
    }

    public void Fill(Color32 c) => Array.Fill(_pixels, c);

    /// <summary>
    /// Copies the rectangle (x, y, width, height) of the active render target (origin bottom left) to (destX, destY)
    /// of this texture; parts outside either are left out.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, int destX, int destY)
    {
        var active = TemporaryTargets.Current.Active ?? throw new InvalidOperationException("no render target is active to read from");
        var src = active.ReadPixels();
        int sw = active.Width, sh = active.Height;
        for (int row = 0; row < height; row++)
        {
            int sy = y + row, dy = destY + row;
            if (sy < 0 || sy >= sh || dy < 0 || dy >= _height) continue;
            for (int col = 0; col < width; col++)
            {
                int sx = x + col, dx = destX + col;
                if (sx < 0 || sx >= sw || dx < 0 || dx >= _width) continue;
                _pixels[dy * _width + dx] = src[sy * sw + sx];
            }
        }
    }

    public void Apply() => AppliedVersion++;

    public override void DrawInto(IRenderTargets targets, RenderTarget target, int x, int y, int width, int height) =>
        DrawPixels(targets, target, _pixels, _width, _height, x, y, width, height);

    public override void CopyInto(IRenderTargets targets, RenderTarget target) =>
        targets.WritePixels(target, Resample(GetPixels32(), _width, _height, target.Width, target.Height));
}

/// <summary>A content sprite used as a texture; it is drawn by name.</summary>
public sealed class SpriteTexture(Sprite sprite) : Texture
{
    public Sprite Sprite { get; } = sprite ?? throw new ArgumentNullException(nameof(sprite));
    public override int Width => Sprite.Width;
    public override int Height => Sprite.Height;

    public override void DrawInto(IRenderTargets targets, RenderTarget target, int x, int y, int width, int height) =>
        targets.DrawSprite(target, Sprite.Name, x, y, width, height, Color.White);

    public override void CopyInto(IRenderTargets targets, RenderTarget target) => targets.CopySprite(target, Sprite.Name);
}

/// <summary>A render target used as a texture. A temporary one stays readable until the end of the frame it was handed back in.</summary>
public sealed class RenderTexture : Texture
{
    readonly IRenderTargets _targets;

    internal RenderTexture(IRenderTargets targets, RenderTarget target)
    {
        _targets = targets;
        Target = target;
    }

    public RenderTarget Target { get; }
    public override int Width => Target.Width;
    public override int Height => Target.Height;

    /// <summary>Its pixels, rows from the bottom.</summary>
    public Color32[] ReadPixels() => _targets.ReadPixels(Target);

    public override void DrawInto(IRenderTargets targets, RenderTarget target, int x, int y, int width, int height) =>
        DrawPixels(targets, target, ReadPixels(), Width, Height, x, y, width, height);

    public override void CopyInto(IRenderTargets targets, RenderTarget target) =>
        targets.WritePixels(target, Resample(ReadPixels(), Width, Height, target.Width, target.Height));
}
