using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// The pointer's look: a sprite drawn with its hot spot at the pointer (null for the system arrow) and whether
/// the pointer shows at all. The desktop draws it; headless runs only keep it.
/// Reach it through <see cref="Of"/>.
/// </summary>
public sealed class PointerCursor
{
    public string? Sprite { get; private set; }
    /// <summary>Pixels from the sprite's top-left corner to the point that sits on the pointer.</summary>
    public Vector2 HotSpot { get; private set; }
    public bool Visible { get; set; } = true;

    public void Set(string? sprite, Vector2 hotSpot)
    {
        Sprite = string.IsNullOrEmpty(sprite) ? null : sprite;
        HotSpot = hotSpot;
    }

    /// <summary>The world's cursor, made on first use.</summary>
    public static PointerCursor Of(World world)
    {
        var c = world.GetService<PointerCursor>();
        if (c is null) world.SetService(c = new PointerCursor());
        return c;
    }
}
