using System.Numerics;

namespace MergeMarch.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Tab, Backspace, Left, Right, Up, Down, LeftShift, LeftControl,
    Count
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What the device reports for one frame. Screen pixels, origin bottom-left, y up.</summary>
public sealed class InputState
{
    public Vector2 PointerPosition;
    public readonly bool[] Buttons = new bool[3];
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public float ScrollDelta;
}

/// <summary>A device that fills the input state once per frame (the window, or a script in tests).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Pointer and keyboard of the current world, with went-down and went-up edges per frame.</summary>
public static class Input
{
    static InputFrame F => World.Current.InputFrame;

    public static Vector2 PointerPosition => F.Now.PointerPosition;
    public static bool GetPointer(PointerButton b = PointerButton.Left) => F.Now.Buttons[(int)b];
    public static bool GetPointerDown(PointerButton b = PointerButton.Left) => F.Now.Buttons[(int)b] && !F.Before.Buttons[(int)b];
    public static bool GetPointerUp(PointerButton b = PointerButton.Left) => !F.Now.Buttons[(int)b] && F.Before.Buttons[(int)b];
    public static bool GetKey(Key k) => F.Now.Keys[(int)k];
    public static bool GetKeyDown(Key k) => F.Now.Keys[(int)k] && !F.Before.Keys[(int)k];
    public static bool GetKeyUp(Key k) => !F.Now.Keys[(int)k] && F.Before.Keys[(int)k];
    public static bool AnyPointerDown => GetPointerDown(PointerButton.Left);
}

public sealed class InputFrame
{
    public InputState Now = new();
    public InputState Before = new();
    public IInputSource? Source;

    internal void Advance()
    {
        (Before, Now) = (Now, Before);
        Now.PointerPosition = Before.PointerPosition;
        Array.Copy(Before.Buttons, Now.Buttons, Now.Buttons.Length);
        Array.Copy(Before.Keys, Now.Keys, Now.Keys.Length);
        Now.ScrollDelta = 0;
        Source?.Poll(Now);
    }
}

/// <summary>Scripted input for the headless driver: set the state, it holds until changed.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Vector2 Pointer;
    public readonly bool[] Buttons = new bool[3];
    public readonly HashSet<Key> Held = new();

    public void Poll(InputState s)
    {
        s.PointerPosition = Pointer;
        Array.Copy(Buttons, s.Buttons, 3);
        Array.Clear(s.Keys);
        foreach (var k in Held) s.Keys[(int)k] = true;
    }

    public void Press(Vector2 at, PointerButton b = PointerButton.Left) { Pointer = at; Buttons[(int)b] = true; }
    public void Move(Vector2 to) => Pointer = to;
    public void Release(PointerButton b = PointerButton.Left) => Buttons[(int)b] = false;
    public void KeyDown(Key k) => Held.Add(k);
    public void KeyUp(Key k) => Held.Remove(k);
}
