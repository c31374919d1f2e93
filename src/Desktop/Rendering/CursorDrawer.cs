using Raylib_cs;

namespace MergeMarch.Desktop.Rendering;

/// <summary>A software cursor: raylib offers only the system shapes, so a custom image is drawn at the pointer.</summary>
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
        // the hot spot counts from the image's top-left corner, as the mouse position does
        var at = Raylib.GetMousePosition() - cursor.HotSpot;
        Raylib.DrawTexture(tex, (int)at.X, (int)at.Y, Color.White);
    }
}
