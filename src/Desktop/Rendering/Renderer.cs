using System.Numerics;
using MergeMarch.Engine;
using Raylib_cs;
using Color = MergeMarch.Engine.Color;
using RColor = Raylib_cs.Color;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// Draws the running world once per frame: the 3D pass from the live camera (meshes, trails, particles), then
/// the 2D pass (screen labels). It walks the active scene once and sorts what it found into reused lists, so a
/// frame allocates nothing once warm. Needs the window to exist.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    static readonly RColor Sky = new(205, 224, 240, 255);

    readonly TextureCache _textures;
    readonly FontCache _fonts;
    readonly Shader _lit;
    readonly int _unlitLoc;
    readonly bool _hasLit;
    Raylib_cs.Material _material;
    readonly Texture2D _white;
    readonly Mesh[] _meshes = new Mesh[7];
    readonly Matrix4x4[] _meshLocal = new Matrix4x4[7];

    readonly List<MeshRenderer> _opaque = new();
    readonly List<(MeshRenderer R, float Depth)> _transparent = new();
    readonly List<TrailRenderer> _trails = new();
    readonly List<ParticleEffect> _particles = new();
    readonly List<ScreenLabel> _labels = new();
    readonly List<SceneObject> _stack = new();
    readonly Comparison<(MeshRenderer R, float Depth)> _farFirst = (a, b) => b.Depth.CompareTo(a.Depth);

    Vector3 _camPos, _camRight, _camUp;

    public Renderer(string? contentFolder)
    {
        _textures = new TextureCache(contentFolder);
        _fonts = new FontCache(contentFolder);
        _lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _hasLit = _lit.Id != 0 && _lit.Id != Rlgl.GetShaderIdDefault();
        _unlitLoc = _hasLit ? Raylib.GetShaderLocation(_lit, "unlit") : -1;
        _material = Raylib.LoadMaterialDefault();
        if (_hasLit) _material.Shader = _lit;
        _white = _material.Maps[0].Texture;

        var identity = Matrix4x4.Identity;
        _meshes[(int)MeshKind.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 24);
        _meshes[(int)MeshKind.Capsule] = Capsule();
        _meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(10, 10, 1, 1);
        _meshes[(int)MeshKind.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)MeshKind.Cone] = Raylib.GenMeshCone(0.5f, 1f, 24);
        for (int i = 0; i < _meshLocal.Length; i++) _meshLocal[i] = identity;
        // raylib's generators put cylinders and cones on y = 0 and planes facing +y; centre them as the game expects
        _meshLocal[(int)MeshKind.Cylinder] = Raymath.MatrixTranslate(0, -1f, 0);
        _meshLocal[(int)MeshKind.Cone] = Raymath.MatrixTranslate(0, -0.5f, 0);
        // a quad faces game −z, which is raylib +z: turn the +y plane up onto +z
        _meshLocal[(int)MeshKind.Quad] = Raymath.MatrixRotateX(MathF.PI / 2);
    }

    /// <summary>A sphere split at its equator and pulled apart, so the capsule's caps stay round.</summary>
    static Mesh Capsule()
    {
        var m = Raylib.GenMeshSphere(0.5f, 16, 24);
        for (int i = 0; i < m.VertexCount; i++)
        {
            ref float y = ref m.Vertices[i * 3 + 1];
            y += y >= 0 ? 0.5f : -0.5f;
        }
        Raylib.UpdateMeshBuffer(m, 0, new ReadOnlySpan<float>(m.Vertices, m.VertexCount * 3), 0);
        return m;
    }

    public bool HasTrueTypeFont => _fonts.IsTrueType;
    public TextureCache Textures => _textures;

    public void Draw(World world)
    {
        Collect(world);
        Raylib.ClearBackground(Sky);
        var cam = ViewFor(world);
        _camPos = cam.Position;
        var fwd = Vector3.Normalize(cam.Target - cam.Position);
        _camRight = Vector3.Normalize(Vector3.Cross(fwd, cam.Up));
        _camUp = Vector3.Cross(_camRight, fwd);

        Raylib.BeginMode3D(cam);
        foreach (var r in _opaque) DrawMesh(r);
        if (_transparent.Count > 0)
        {
            for (int i = 0; i < _transparent.Count; i++)
            {
                var r = _transparent[i].R;
                _transparent[i] = (r, Vector3.DistanceSquared(Coords.ToRaylib(r.Transform.Position), _camPos));
            }
            _transparent.Sort(_farFirst);
            foreach (var (r, _) in _transparent) DrawMesh(r);
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var t in _trails) DrawTrail(t);
        foreach (var p in _particles) DrawParticles(p);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        foreach (var l in _labels) DrawLabel(l, world.ScreenHeight);
    }

    /// <summary>One walk over the active scene, in hierarchy order.</summary>
    void Collect(World world)
    {
        _opaque.Clear();
        _transparent.Clear();
        _trails.Clear();
        _particles.Clear();
        _labels.Clear();
        _stack.Clear();
        var roots = world.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _stack.Add(roots[i]);
        while (_stack.Count > 0)
        {
            var o = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case MeshRenderer m when m.Enabled && m.Visible && !m.IsDestroyed:
                        if (m.Material.Color.A < 0.999f) _transparent.Add((m, 0)); else _opaque.Add(m);
                        break;
                    case TrailRenderer t when t.Enabled && t.PointCount > 0: _trails.Add(t); break;
                    case ParticleEffect p when p.Enabled && p.AliveCount > 0: _particles.Add(p); break;
                    case ScreenLabel l when l.Enabled && !string.IsNullOrEmpty(l.Text): _labels.Add(l); break;
                }
            }
            var ch = o.Children;
            for (int i = ch.Count - 1; i >= 0; i--) _stack.Add(ch[i]);
        }
    }

    /// <summary>The raylib camera for the frame. Until the scene carries a camera, a fixed view of the board and track.</summary>
    static Camera3D ViewFor(World world)
    {
        var pos = new Vector3(0, 11f, -9f);
        var target = new Vector3(0, 0, 3f);
        return new Camera3D
        {
            Position = Coords.ToRaylib(pos),
            Target = Coords.ToRaylib(target),
            Up = Vector3.UnitY,
            FovY = 60f,
            Projection = CameraProjection.Perspective,
        };
    }

    void DrawMesh(MeshRenderer r)
    {
        var mat = r.Material;
        var kind = (int)r.Mesh;
        if ((uint)kind >= _meshes.Length) return;
        // raylib matrices act on column vectors: the mesh fix-up applies first, then the placement
        var model = Coords.ToRaylibMatrix(r.Transform.LocalToWorld) * _meshLocal[kind];
        _material.Maps[0].Color = ToRl(mat.Color);
        _material.Maps[0].Texture = _textures.TryGet(mat.Texture, out var tex) ? tex : _white;
        if (_unlitLoc >= 0)
        {
            float unlit = mat.Unlit || r.Mesh == MeshKind.Quad ? 1f : 0f;
            Raylib.SetShaderValue(_lit, _unlitLoc, unlit, ShaderUniformDataType.Float);
        }
        Raylib.DrawMesh(_meshes[kind], _material, model);
    }

    void DrawTrail(TrailRenderer t)
    {
        int n = t.PointCount;
        if (n < 1) return;
        // the newest segment ends on the object itself
        var head = Coords.ToRaylib(t.Transform.Position);
        Rlgl.SetTexture(_white.Id);
        for (int i = 0; i < n; i++)
        {
            var a = Coords.ToRaylib(t.GetPoint(i).Position);
            var b = i + 1 < n ? Coords.ToRaylib(t.GetPoint(i + 1).Position) : head;
            if (Vector3.DistanceSquared(a, b) < 1e-8f) continue;
            float fa = t.AgeFraction(i), fb = i + 1 < n ? t.AgeFraction(i + 1) : 0f;
            Ribbon(a, b, t.WidthAt(fa), t.WidthAt(fb), t.ColorAt(fa), t.ColorAt(fb));
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>A camera-facing strip from a to b; also used for strands.</summary>
    void Ribbon(Vector3 a, Vector3 b, float wa, float wb, Color ca, Color cb)
    {
        var dir = b - a;
        var side = Vector3.Cross(dir, _camPos - a);
        if (side.LengthSquared() < 1e-12f) side = _camRight;
        side = Vector3.Normalize(side);
        var sa = side * (wa * 0.5f);
        var sb = side * (wb * 0.5f);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(a - sa, ca, 0, 0);
        Vertex(a + sa, ca, 0, 1);
        Vertex(b + sb, cb, 1, 1);
        Vertex(b - sb, cb, 1, 0);
        Rlgl.End();
    }

    static void Vertex(Vector3 p, Color c, float u, float v)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawParticles(ParticleEffect e)
    {
        var tex = _textures.TryGet("particle", out var dot) ? dot : _white;
        Rlgl.SetTexture(tex.Id);
        foreach (ref readonly var p in e.Particles)
        {
            float life = p.Life;
            float half = e.SizeAt(life) * 0.5f;
            if (half <= 0) continue;
            var c = Coords.ToRaylib(p.Position);
            var col = e.ColorAt(life);
            var r = _camRight * half;
            var u = _camUp * half;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Vertex(c - r - u, col, 0, 1);
            Vertex(c + r - u, col, 1, 1);
            Vertex(c + r + u, col, 1, 0);
            Vertex(c - r + u, col, 0, 0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    void DrawLabel(ScreenLabel l, int screenHeight)
    {
        var font = _fonts.Font;
        float size = l.FontSize;
        float spacing = size / 20f;
        var extent = Raylib.MeasureTextEx(font, l.Text, size, spacing);
        // engine pixels have their origin bottom-left; raylib's top-left
        var topLeft = new Vector2(l.Position.X - extent.X * 0.5f, screenHeight - l.Position.Y - extent.Y * 0.5f);
        Raylib.DrawTextEx(font, l.Text, topLeft, size, spacing, ToRl(l.Color));
    }

    public static RColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        if (_hasLit) Raylib.UnloadShader(_lit);
        _textures.Dispose();
        _fonts.Dispose();
    }
}
