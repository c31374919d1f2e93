using Raylib_cs;

namespace MergeMarch.Desktop.Rendering;

/// <summary>A software cursor: raylib offers only the system shapes, so a custom image is drawn at the game's pointer.</summary>
internal static class CursorDrawer
{
    public static void Draw(Engine.World world, TextureCache textures)
    {
        if (world.GetService<Engine.PointerCursor>() is not { } cursor) return;
        bool custom = cursor.Sprite is not null && textures.TryGet(cursor.Sprite, out _);
        bool hideSystem = !cursor.Visible || custom;
        if (hideSystem != Raylib.IsCursorHidden())
        {
            if (hideSystem) Raylib.HideCursor();
            else Raylib.ShowCursor();
        }
        if (!cursor.Visible || !custom || !textures.TryGet(cursor.Sprite, out var tex)) return;
        var at = TopLeft(world, cursor);
        Raylib.DrawTexture(tex, (int)MathF.Round(at.X), (int)MathF.Round(at.Y), Color.White);
    }

    /// <summary>
    /// Where the image's top-left corner goes, in window pixels from the top-left: at the pointer the game sees
    /// (the mouse, or an input script's pointer), less the hot spot, which counts from the image's top-left corner.
    /// </summary>
    internal static System.Numerics.Vector2 TopLeft(Engine.World world, Engine.PointerCursor cursor)
    {
        var p = world.InputFrame.Now.PointerPosition;
        return new System.Numerics.Vector2(p.X, world.ScreenHeight - p.Y) - cursor.HotSpot;
    }
}
