using Raylib_cs;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// The part of the window the game draws in: the largest rectangle of the default window's aspect (whole steps of
/// 9 x 16 pixels for 540 x 960) centred in the window, with dark bars beside or above it. The game only ever sees
/// this size, so a widened window can never show what the game parks just off its screen (a hidden panel, the
/// edge an off-screen arrow clings to). Pixels from the window's top-left corner.
/// </summary>
internal readonly record struct GameViewport(int X, int Y, int Width, int Height)
{
    static readonly Color Bars = new(16, 16, 20, 255);

    /// <summary>The fit of a picture of aspect aspectWidth:aspectHeight in a window of the given size.</summary>
    public static GameViewport Fit(int windowWidth, int windowHeight, int aspectWidth, int aspectHeight)
    {
        int g = Gcd(Math.Max(1, aspectWidth), Math.Max(1, aspectHeight));
        int stepW = Math.Max(1, aspectWidth) / g, stepH = Math.Max(1, aspectHeight) / g;
        int k = Math.Max(1, Math.Min(windowWidth / stepW, windowHeight / stepH));
        int w = k * stepW, h = k * stepH;
        return new GameViewport(Math.Max(0, (windowWidth - w) / 2), Math.Max(0, (windowHeight - h) / 2), w, h);
    }

    static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);

    public bool Fills(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;

    /// <summary>
    /// After BeginDrawing: paints the bars, then keeps drawing inside the picture, with the 2D pass in its pixels.
    /// A clear of the frame's background then covers the picture alone.
    /// </summary>
    public void Begin(int windowWidth, int windowHeight)
    {
        if (Fills(windowWidth, windowHeight)) return;
        Raylib.ClearBackground(Bars);
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts viewport and scissor rows from the bottom
        int bottom = windowHeight - Y - Height;
        Rlgl.Viewport(X, bottom, Width, Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(X, bottom, Width, Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Width, Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Back to the whole window, as raylib set it up.</summary>
    public void End(int windowWidth, int windowHeight)
    {
        if (Fills(windowWidth, windowHeight)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, windowWidth, windowHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The window's picture read back and cut to the game's part; unload it after use.</summary>
    public Image ReadBack()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        if (X != 0 || Y != 0 || img.Width != Width || img.Height != Height)
            Raylib.ImageCrop(ref img, new Rectangle(X, Y, Math.Min(Width, img.Width - X), Math.Min(Height, img.Height - Y)));
        return img;
    }
}
