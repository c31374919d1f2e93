using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Lays one texture over another in a temporary render target, reads targets back into readable textures and
/// copies textures. All operations are static; attached to an object it does nothing.
/// </summary>
public class TextureTools : Component
{
    /// <summary>
    /// Draws baseTexture stretched over a target of the given size, then overTexture unscaled at its top-left
    /// corner, both blended by alpha (an overlay: nothing is multiplied). The target is handed back to the
    /// temporaries before it is returned, so read it at once: it lives until the end of the frame.
    /// </summary>
    public static RenderTexture TextureMul(Texture baseTexture, Texture overTexture, int m_RtWidth, int m_RtHeight)
    {
        ArgumentNullException.ThrowIfNull(baseTexture);
        ArgumentNullException.ThrowIfNull(overTexture);
        var temporaries = TemporaryTargets.Current;
        // 16-bit depth, ARGB, sRGB asked for; the targets are plain RGBA
        var rt = temporaries.GetTemporary(m_RtWidth, m_RtHeight);

        temporaries.Active = rt;
        DrawTopLeft(rt, baseTexture, 0, 0, rt.Width, rt.Height);
        temporaries.Active = null;

        temporaries.Active = rt;
        DrawTopLeft(rt, overTexture, 0, 0, overTexture.Width, overTexture.Height);
        temporaries.Active = null;

        temporaries.ReleaseTemporary(rt);
        return rt;
    }

    /// <summary>A new readable texture of the target's size with its pixels. The target is left active.</summary>
    public static Texture2D RenderTargetToTexture(RenderTexture rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var texture = new Texture2D(rt.Width, rt.Height, TextureFormat.ARGB32, mipChain: false);
        TemporaryTargets.Current.Active = rt;
        texture.ReadPixels(0, 0, rt.Width, rt.Height, 0, 0);
        texture.Apply();
        return texture;
    }

    /// <summary>A pixel copy of a readable texture (level 0, no mips); none, with a warning, for no texture.</summary>
    public static Texture2D? CreateTextureBySetGetPixels(Texture2D? sourceTexture)
    {
        if (sourceTexture is null)
        {
            Log.Warning("Texture is null");
            return null;
        }
        var copy = new Texture2D(sourceTexture.Width, sourceTexture.Height, sourceTexture.Format, mipChain: false);
        copy.SetPixels32(sourceTexture.GetPixels32(0));
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// A readable RGBA copy of any texture, made through a temporary target. The active target is put back as it
    /// was. The source is copied into the target, not drawn over it, so every pixel comes back as it is,
    /// translucent ones included.
    /// </summary>
    public static Texture2D TextureToTexture2D(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var result = new Texture2D(texture.Width, texture.Height, TextureFormat.RGBA32, mipChain: false);
        var temporaries = TemporaryTargets.Current;
        var previous = temporaries.Active;
        // 32-bit depth in the default format asked for
        var rt = temporaries.GetTemporary(texture.Width, texture.Height);
        Blit(texture, rt);

        temporaries.Active = rt;
        result.ReadPixels(0, 0, rt.Width, rt.Height, 0, 0);
        result.Apply();

        temporaries.Active = previous;
        temporaries.ReleaseTemporary(rt);
        return result;
    }

    /// <summary>Copies a texture over the whole target: its pixels replace the target's, nothing is blended.</summary>
    static void Blit(Texture source, RenderTexture destination) =>
        source.CopyInto(TemporaryTargets.Current.Targets, destination.Target);

    /// <summary>Draws into a rectangle given by a pixel matrix with (0, 0) at the top-left corner and y growing downward.</summary>
    static void DrawTopLeft(RenderTexture active, Texture texture, int x, int y, int width, int height) =>
        texture.DrawInto(TemporaryTargets.Current.Targets, active.Target, x, active.Height - y - height, width, height);
}

/// <summary>Composites two textures at a size set in content and keeps the last composite.</summary>
public class TextureMultiply : Component
{
    /// <summary>The composite of the last <see cref="MulTex"/>.</summary>
    [RuntimeOnly] public RenderTexture? m_Rt;
    /// <summary>Set in content; no code reads it.</summary>
    public Sprite? coverTex;
    public int m_RtWidth;
    public int m_RtHeight;

    /// <summary>See <see cref="TextureTools.TextureMul"/>; the target is also kept in <see cref="m_Rt"/>.</summary>
    public RenderTexture MulTex(Texture baseTexture, Texture overTexture)
    {
        m_Rt = TextureTools.TextureMul(baseTexture, overTexture, m_RtWidth, m_RtHeight);
        return m_Rt;
    }

    /// <summary>The composite, read back at once into a readable texture.</summary>
    public Texture GetResultTexture(Texture baseTexture, Texture overTexture) => GetTextureToRt(MulTex(baseTexture, overTexture));

    public Texture2D GetTextureToRt(RenderTexture rt) => TextureTools.RenderTargetToTexture(rt);
}
