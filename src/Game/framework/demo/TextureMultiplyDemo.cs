using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// Demo only: at its first frame asks <see cref="textureMultiply"/> for the composite of two sprites and shows it
/// in its own rectangle, one interface cell per run of equal pixels in a row, so what the composite holds is what
/// the screen shows, pixel for pixel, through the ordinary interface drawing.
/// </summary>
public sealed class TextureMultiplyDemo : Component
{
    public TextureMultiply? textureMultiply;
    public Sprite? baseTexture;
    public Sprite? overTexture;

    /// <summary>The composite shown; kept so a reader can look at what is on screen.</summary>
    [RuntimeOnly] public Texture2D? result;
    [RuntimeOnly] public int cellCount;

    protected override void OnStart() => Show();

    /// <summary>Composites again and replaces the cells.</summary>
    public void Show()
    {
        var multiply = textureMultiply ?? throw new InvalidOperationException($"texture demo '{GameObject.Path}' has no TextureMultiply");
        var over = overTexture ?? throw new InvalidOperationException($"texture demo '{GameObject.Path}' has no overTexture");
        var under = baseTexture ?? throw new InvalidOperationException($"texture demo '{GameObject.Path}' has no baseTexture");
        result = (Texture2D)multiply.GetResultTexture(new SpriteTexture(under), new SpriteTexture(over));
        foreach (var old in GameObject.Children) SceneObject.Destroy(old);
        cellCount = 0;
        var px = result.GetPixels32();
        int w = result.Width, h = result.Height;
        for (int y = 0; y < h; y++)
        {
            int start = 0;
            for (int x = 1; x <= w; x++)
            {
                if (x < w && px[y * w + x] == px[y * w + start]) continue;
                var c = px[y * w + start];
                // a clear run shows what lies behind, as the composite would
                if (c.A > 0) AddCell(start / (float)w, y / (float)h, x / (float)w, (y + 1) / (float)h, c);
                start = x;
            }
        }
    }

    void AddCell(float x0, float y0, float x1, float y1, Color32 c)
    {
        var cell = new SceneObject("Cell") { Layer = GameObject.Layer };
        cell.SetParent(GameObject, worldPositionStays: false);
        var rect = cell.AddComponent<RectTransform>();
        rect.Set(new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = cell.AddComponent<Image>();
        image.Color = c.ToColor();
        image.RaycastTarget = false;
        cellCount++;
    }
}
