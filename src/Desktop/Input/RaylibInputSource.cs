using System.Numerics;
using MergeMarch.Engine;
using Raylib_cs;

namespace MergeMarch.Desktop.Input;

/// <summary>
/// Mouse (standing in for touch) and keyboard from the window. Pixels of the game's picture with the origin
/// bottom-left: the window runner offsets the mouse to the picture's top-left corner, and the height is the picture's.
/// </summary>
internal sealed class RaylibInputSource(Func<int> screenHeight) : IInputSource
{
    static readonly KeyboardKey[] Map = BuildMap();

    static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        return map;
    }

    public void Poll(InputState s)
    {
        var m = Raylib.GetMousePosition();
        s.PointerPosition = new Vector2(m.X, screenHeight() - m.Y);
        s.Buttons[(int)PointerButton.Left] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.Buttons[(int)PointerButton.Right] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.Buttons[(int)PointerButton.Middle] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        for (int i = 1; i < Map.Length; i++)
            s.Keys[i] = Map[i] != KeyboardKey.Null && Raylib.IsKeyDown(Map[i]);
        s.ScrollDelta = Raylib.GetMouseWheelMove();
    }
}
