namespace MergeMarch.Engine;

/// <summary>
/// The current world's temporary render targets and the active one. A released temporary stays live until the
/// end of the frame, so a target handed back a moment ago can still be read (code written for pooled
/// temporaries reads a composite right after handing it back). The active target is cleared at the end of
/// every frame too. Without a device the world gets in-memory targets.
/// </summary>
public sealed class TemporaryTargets
{
    readonly List<RenderTarget> _idle = new();

    TemporaryTargets(IRenderTargets targets) => Targets = targets;

    public IRenderTargets Targets { get; }

    /// <summary>Where draws and read-backs go; none means the screen.</summary>
    public RenderTexture? Active { get; set; }

    /// <summary>Temporaries handed back and not yet freed.</summary>
    public int IdleCount => _idle.Count;

    public static TemporaryTargets Current => For(World.Current);

    public static TemporaryTargets For(World world)
    {
        if (world.GetService<TemporaryTargets>() is { } had) return had;
        var made = new TemporaryTargets(world.GetService<IRenderTargets>() ?? new CpuRenderTargets());
        world.SetService(made);
        world.ServiceFrame += made.EndOfFrame;
        return made;
    }

    /// <summary>
    /// A temporary target of that size. The depth buffer, colour format and colour space a caller names are
    /// not kept: targets are 8-bit RGBA.
    /// </summary>
    public RenderTexture GetTemporary(int width, int height) => new(Targets, Targets.GetTemporary(width, height));

    public void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || _idle.Contains(texture.Target)) return;
        _idle.Add(texture.Target);
    }

    void FreeIdle()
    {
        foreach (var t in _idle) Targets.Release(t);
        _idle.Clear();
    }

    void EndOfFrame()
    {
        FreeIdle();
        Active = null;
    }
}
