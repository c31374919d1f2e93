using MergeMarch.Engine;
using Raylib_cs;
using Color = MergeMarch.Engine.Color;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// Render targets on the GPU (raylib render textures). Engine coordinates have their origin bottom-left; raylib
/// draws into a texture top-left, and its read-back returns the texture's rows from the bottom, so drawing flips y
/// and read-back does not. Needs the window; call from the frame loop, outside the renderer's drawing.
/// </summary>
internal sealed unsafe class RaylibRenderTargets : IRenderTargets, IDisposable
{
    readonly TextureCache _textures;
    readonly Dictionary<int, RenderTexture2D> _live = new();
    /// <summary>
    /// Raised before use, so ids start at 1 and are not reused after a release; an old handle
    /// cannot reach a newer texture.
    /// </summary>
    int _next;

    public RaylibRenderTargets(TextureCache textures) => _textures = textures;

    public RenderTarget GetTemporary(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render target sides must be positive");
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) throw new InvalidOperationException($"could not make a {width}x{height} render target");
        var t = new RenderTarget(++_next, width, height);
        _live[t.Id] = rt;
        return t;
    }

    public void Release(RenderTarget target)
    {
        // The entry leaves the dictionary before the texture is unloaded, so releasing the same
        // target twice does nothing the second time.
        if (_live.Remove(target.Id, out var rt)) Raylib.UnloadRenderTexture(rt);
    }

    RenderTexture2D Get(RenderTarget t) =>
        _live.TryGetValue(t.Id, out var rt) ? rt : throw new InvalidOperationException($"render target {t.Id} is not live");

    public void Clear(RenderTarget target, Color color)
    {
        Raylib.BeginTextureMode(Get(target));
        Raylib.ClearBackground(Renderer.ToRl(color));
        Raylib.EndTextureMode();
    }

    public void FillRect(RenderTarget target, int x, int y, int width, int height, Color color)
    {
        Raylib.BeginTextureMode(Get(target));
        // The engine's y is the lower edge, raylib's the upper: in a target 100 high, y = 10 and
        // height = 20 start at row 70.
        Raylib.DrawRectangle(x, target.Height - y - height, width, height, Renderer.ToRl(color));
        Raylib.EndTextureMode();
    }

    public void DrawSprite(RenderTarget target, string sprite, int x, int y, int width, int height, Color tint)
    {
        // Without a texture the area is filled with the tint. This is decided before texture mode
        // opens, because FillRect opens its own.
        if (!_textures.TryGet(sprite, out var tex))
        {
            FillRect(target, x, y, width, height, tint);
            return;
        }
        Raylib.BeginTextureMode(Get(target));
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(x, target.Height - y - height, width, height), default, 0, Renderer.ToRl(tint));
        Raylib.EndTextureMode();
    }

    public Color32[] ReadPixels(RenderTarget target)
    {
        var rt = Get(target);
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // The loop below reads four bytes per pixel, so the format is forced to RGBA first.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var result = new Color32[img.Width * img.Height];
            var src = (byte*)img.Data;
            for (int i = 0; i < result.Length; i++)
                result[i] = new Color32(src[i * 4], src[i * 4 + 1], src[i * 4 + 2], src[i * 4 + 3]);
            return result;
        }
        finally
        {
            // The image lives in unmanaged memory, so it is freed even if the conversion throws.
            Raylib.UnloadImage(img);
        }
    }

    public void WritePixels(RenderTarget target, Color32[] pixels)
    {
        var rt = Get(target);
        if (pixels.Length != target.Width * target.Height)
            throw new ArgumentException($"expected {target.Width * target.Height} pixels, got {pixels.Length}", nameof(pixels));
        // the texture's first row is the one read back first: rows from the bottom, as the pixels come
        fixed (Color32* p = pixels) Raylib.UpdateTexture(rt.Texture, p);
    }

    public void CopySprite(RenderTarget target, string sprite)
    {
        if (!_textures.TryGet(sprite, out var tex))
        {
            Clear(target, Color.White);
            return;
        }
        Raylib.BeginTextureMode(Get(target));
        Rlgl.DrawRenderBatchActive();
        // colour and alpha written as they are, not blended over what was there
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(0, 0, target.Width, target.Height), default, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        // Frees targets that were not released; their handles make later drawing calls throw.
        foreach (var rt in _live.Values) Raylib.UnloadRenderTexture(rt);
        _live.Clear();
    }
}
