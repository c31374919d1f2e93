using System.Numerics;
using MergeMarch.Engine;
using Raylib_cs;
using Color = MergeMarch.Engine.Color;
using Image = MergeMarch.Engine.Image;
using Texture2D = Raylib_cs.Texture2D;
using Transform = MergeMarch.Engine.Transform;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// Draws interface graphics: images (sprite, colour, simple and linear fills, radial pies) and labels. Screen
/// canvases go through their camera onto the screen in the 2D pass; world-space canvases go into the 3D pass.
/// Every point is taken from the graphic's own transform, so scale and rotation of the hierarchy show.
/// Label lines are laid out once per change of the label, not per frame, from the label's characters: drawing
/// text makes no managed string.
/// </summary>
internal sealed unsafe class InterfaceRenderer : IDisposable
{
    readonly TextureCache _textures;
    readonly FontCache _fonts;
    readonly Texture2D _white;
    readonly List<Graphic> _graphics = new();
    readonly Dictionary<Label, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<Label> _stale = new();
    readonly Utf8Text _utf8 = new();
    readonly TextMeasure _measure;
    Font _measureFont;
    float _measureSize, _measureSpacing;
    int _frame;

    // where local points go this pass
    bool _worldPass;
    IScreenProjector? _camera;
    int _screenHeight;

    sealed class Layout
    {
        public int Version = -1;
        public Vector2 Size;
        /// <summary>Stretches of the label's characters, which cannot change without a new version.</summary>
        public readonly List<TextLine> Lines = new();
        public readonly List<float> Widths = new();
        public int LastSeen;
    }

    public InterfaceRenderer(TextureCache textures, FontCache fonts, Texture2D white)
    {
        _textures = textures;
        _fonts = fonts;
        _white = white;
        _measure = MeasureLine;
    }

    /// <summary>Screen-space canvases, in draw order, over the 3D picture.</summary>
    public void DrawScreen(World world)
    {
        _frame++;
        _worldPass = false;
        _screenHeight = world.ScreenHeight;
        var order = Canvas.DrawOrder;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (!c.IsScreenSpace) continue;
            _camera = c.EventCamera;
            DrawCanvas(c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        PruneLayouts();
    }

    /// <summary>World-space canvases, inside the 3D pass; only those on layers the camera draws.</summary>
    public void DrawWorld(int cullingMask)
    {
        _worldPass = true;
        _camera = null;
        var order = Canvas.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (c.IsScreenSpace || (cullingMask & (1 << c.GameObject.Layer)) == 0) continue;
            DrawCanvas(c);
        }
    }

    void DrawCanvas(Canvas c)
    {
        _graphics.Clear();
        c.CollectGraphics(_graphics);
        foreach (var g in _graphics)
        {
            var col = g.DrawColor;
            if (col.A <= 0.002f) continue;
            switch (g)
            {
                case Image img: DrawImage(img, col); break;
                case Label l: DrawLabel(l, col); break;
            }
        }
    }

    /// <summary>A local point of the graphic in the space of this pass: raylib world, or raylib screen pixels.</summary>
    Vector3 Map(Transform t, float x, float y)
    {
        var world = t.TransformPoint(new Vector3(x, y, 0));
        if (_worldPass) return Coords.ToRaylib(world);
        var s = RectUtility.WorldToScreenPoint(_camera, world);
        return new Vector3(s.X, _screenHeight - s.Y, 0);
    }

    void DrawImage(Image img, Color col)
    {
        var rect = img.RectTransform.Rect;
        if (rect.Width == 0 || rect.Height == 0) return;
        var tex = _textures.TryGet(img.Sprite, out var t) ? t : _white;
        var tr = img.Transform;
        Rlgl.SetTexture(tex.Id);
        if (img.Type == ImageType.Sliced && img.Sprite is { Border: var border } sprite && border != Vector4.Zero
            && sprite.Width > 0 && sprite.Height > 0)
            DrawSliced(img.GetDrawRect(), border, sprite.Width, sprite.Height, tr, col);
        else if (img.TryGetFilledQuad(out var local, out var uv))
        {
            if (local.Width != 0 && local.Height != 0) Quad(tr, local.XMin, local.YMin, local.XMax, local.YMax, uv.XMin, uv.YMin, uv.XMax, uv.YMax, col);
        }
        else DrawRadial(img, tr, col);
        Rlgl.SetTexture(0);
    }

    void Quad(Transform tr, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color col)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(Map(tr, x0, y1), col, u0, v1);
        Vertex(Map(tr, x0, y0), col, u0, v0);
        Vertex(Map(tr, x1, y0), col, u1, v0);
        Vertex(Map(tr, x1, y1), col, u1, v1);
        Rlgl.End();
    }

    /// <summary>
    /// Nine slices: the corners keep their size (one sprite pixel per local unit), the edges stretch along
    /// and the middle both ways. Borders shrink together when the rectangle is smaller than they are.
    /// </summary>
    void DrawSliced(Rect r, Vector4 border, int spriteW, int spriteH, Transform tr, Color col)
    {
        float l = border.X, b = border.Y, rt = border.Z, t = border.W;
        float kx = l + rt > MathF.Abs(r.Width) && l + rt > 0 ? MathF.Abs(r.Width) / (l + rt) : 1f;
        float ky = b + t > MathF.Abs(r.Height) && b + t > 0 ? MathF.Abs(r.Height) / (b + t) : 1f;
        Span<float> xs = [r.XMin, r.XMin + l * kx, r.XMax - rt * kx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b * ky, r.YMax - t * ky, r.YMax];
        Span<float> us = [0, l / spriteW, 1 - rt / spriteW, 1];
        Span<float> vs = [0, b / spriteH, 1 - t / spriteH, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                if (xs[i + 1] > xs[i] && ys[j + 1] > ys[j])
                    Quad(tr, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], col);
    }

    void DrawRadial(Image img, Transform tr, Color col)
    {
        img.GetRadialFill(out float start, out float sweep);
        if (MathF.Abs(sweep) < 0.01f) return;
        var r = img.GetDrawRect();
        var c = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;
        // the pie's edge runs along the rectangle; only the corners need their own points
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = start;
        float cornerBase = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        Span<float> corners = [cornerBase, 180 - cornerBase, 180 + cornerBase, 360 - cornerBase];
        float dir = MathF.Sign(sweep);
        Span<float> steps = stackalloc float[4];
        int sc = 0;
        foreach (var k in corners)
        {
            // distance from start to the corner, going the way the pie sweeps
            float d = ((k - start) * dir % 360 + 360) % 360;
            if (d > 0 && d < MathF.Abs(sweep)) steps[sc++] = d;
        }
        steps[..sc].Sort();
        for (int i = 0; i < sc; i++) angles[n++] = start + dir * steps[i];
        angles[n++] = start + sweep;

        var centre = Map(tr, c.X, c.Y);
        var cuv = new Vector2(0.5f, 0.5f);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = Edge(angles[i], hw, hh);
            var b = Edge(angles[i + 1], hw, hh);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            // a degenerate quad is a triangle, which keeps one batch mode for everything
            Vertex(centre, col, cuv.X, cuv.Y);
            Vertex(centre, col, cuv.X, cuv.Y);
            Vertex(Map(tr, c.X + a.X, c.Y + a.Y), col, 0.5f + a.X / r.Width, 0.5f + a.Y / r.Height);
            Vertex(Map(tr, c.X + b.X, c.Y + b.Y), col, 0.5f + b.X / r.Width, 0.5f + b.Y / r.Height);
            Rlgl.End();
        }
    }

    /// <summary>Where the ray from the centre at this angle leaves a rectangle of half sizes hw, hh.</summary>
    static Vector2 Edge(float degrees, float hw, float hh)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : MathF.Abs(hw / d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : MathF.Abs(hh / d.Y);
        return d * MathF.Min(tx, ty);
    }

    /// <summary>uv has v up; raylib textures have their first row at the top.</summary>
    static void Vertex(Vector3 p, Color c, float u, float v)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, 1f - v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    float Spacing(float size) => _fonts.IsTrueType ? 0f : size / 10f;

    Layout LayoutFor(Label l, Rect rect)
    {
        if (!_layouts.TryGetValue(l, out var lay)) _layouts[l] = lay = new Layout();
        lay.LastSeen = _frame;
        if (lay.Version == l.Version && lay.Size == rect.Size) return lay;
        lay.Version = l.Version;
        lay.Size = rect.Size;
        var text = l.Chars;
        float size = l.FontSize;
        _measureFont = _fonts.For(l.Bold);
        _measureSize = size;
        _measureSpacing = Spacing(size);
        float maxWidth = l.HorizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Abs(rect.Width) : float.PositiveInfinity;
        TextLayout.Wrap(text, maxWidth, _measure, lay.Lines);
        if (l.VerticalOverflow == VerticalWrapMode.Truncate && size > 0)
        {
            int fit = Math.Max(1, (int)(MathF.Abs(rect.Height) / (size * MathF.Max(0.01f, l.LineSpacing)) + 1e-3f));
            if (lay.Lines.Count > fit) lay.Lines.RemoveRange(fit, lay.Lines.Count - fit);
        }
        lay.Widths.Clear();
        foreach (var line in lay.Lines) lay.Widths.Add(MeasureLine(text.Slice(line.Start, line.Length)));
        return lay;
    }

    float MeasureLine(ReadOnlySpan<char> line) => Raylib.MeasureTextEx(_measureFont, _utf8.Encode(line), _measureSize, _measureSpacing).X;

    void DrawLabel(Label l, Color col)
    {
        if (l.Chars.IsEmpty || l.FontSize <= 0) return;
        var rect = l.RectTransform.Rect;
        var lay = LayoutFor(l, rect);
        float size = l.FontSize;
        float lineHeight = size * l.LineSpacing;
        float blockHeight = lay.Lines.Count * lineHeight;
        float top = rect.Y + blockHeight + (rect.Height - blockHeight) * l.VerticalAlign;
        float ha = l.HorizontalAlign;
        var font = _fonts.For(l.Bold);
        var tint = Renderer.ToRl(col);
        var tr = l.Transform;
        var text = l.Chars;
        for (int i = 0; i < lay.Lines.Count; i++)
        {
            var line = lay.Lines[i];
            if (line.Length == 0) continue;
            var chars = text.Slice(line.Start, line.Length);
            float left = rect.X + (rect.Width - lay.Widths[i]) * ha;
            float lineTop = top - i * lineHeight;
            // text space (x right, y down, in local units) onto this pass's space
            var o = Map(tr, left, lineTop);
            var x = Map(tr, left + 1, lineTop) - o;
            var y = Map(tr, left, lineTop - 1) - o;
            var m = new Matrix4x4(
                x.X, y.X, 0, o.X,
                x.Y, y.Y, 0, o.Y,
                x.Z, y.Z, 0, o.Z,
                0, 0, 0, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(m);
            Raylib.DrawTextEx(font, _utf8.Encode(chars), Vector2.Zero, size, Spacing(size), tint);
            Rlgl.PopMatrix();
        }
    }

    void PruneLayouts()
    {
        if (_frame % 600 != 0) return;
        _stale.Clear();
        foreach (var (label, lay) in _layouts)
            if (_frame - lay.LastSeen > 600 || label.IsDestroyed) _stale.Add(label);
        foreach (var s in _stale) _layouts.Remove(s);
    }

    public void Dispose() => _utf8.Dispose();
}
