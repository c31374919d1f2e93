using System.Numerics;
using MergeMarch.Engine;
using Raylib_cs;
using Color = MergeMarch.Engine.Color;
using Mesh = Raylib_cs.Mesh;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace MergeMarch.Desktop.Rendering;

/// <summary>
/// Draws the running world once per frame: the 3D pass from the main camera (meshes, strands, trails, particles,
/// world-space canvases), then the 2D pass (screen and camera canvases), then the screen transitions. It walks
/// the active scene once and sorts what it found into reused lists. Needs the window to exist.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    static readonly RColor Sky = new(205, 224, 240, 255);

    readonly TextureCache _textures;
    readonly FontCache _fonts;
    readonly Shader _lit;
    readonly int _unlitLoc;
    readonly bool _hasLit;
    /// <summary>
    /// One material serves all meshes; DrawMesh rewrites its colour and texture before each draw.
    /// </summary>
    Raylib_cs.Material _material;
    readonly Texture2D _white;
    /// <summary>
    /// Both arrays are indexed by the MeshKind value, so a new kind needs a longer array and an
    /// entry in each.
    /// </summary>
    readonly Mesh[] _meshes = new Mesh[7];
    readonly Matrix4x4[] _meshLocal = new Matrix4x4[7];

    readonly List<MeshRenderer> _opaque = new();
    readonly List<(MeshRenderer R, float Depth)> _transparent = new();
    readonly List<TrailRenderer> _trails = new();
    readonly List<ParticleEffect> _particles = new();
    readonly List<Rope> _ropes = new();
    readonly InterfaceRenderer _ui;
    readonly List<SceneObject> _stack = new();
    readonly Comparison<(MeshRenderer R, float Depth)> _farFirst = (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>
    /// In raylib space, and valid from the start of the 3D pass.
    /// </summary>
    Vector3 _camPos, _camRight, _camUp;
    /// <summary>
    /// All bits set, so every layer is drawn when there is no camera.
    /// </summary>
    int _cullingMask = -1;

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
        _ui = new InterfaceRenderer(_textures, _fonts, _white);

        var identity = Matrix4x4.Identity;
        _meshes[(int)MeshKind.Box] = UprightCube();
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

    /// <summary>
    /// raylib's cube gives each side face v = 0 on its lower edge, which shows an image's first row (its top) at the
    /// bottom; flipped, a texture stands upright on the sides and its top lies towards the far side on the lid.
    /// </summary>
    static Mesh UprightCube()
    {
        var m = Raylib.GenMeshCube(1, 1, 1);
        for (int i = 0; i < m.VertexCount; i++)
        {
            ref float v = ref m.TexCoords[i * 2 + 1];
            v = 1f - v;
        }
        Raylib.UpdateMeshBuffer(m, 1, new ReadOnlySpan<float>(m.TexCoords, m.VertexCount * 2), 0);
        return m;
    }

    /// <summary>A sphere split at its equator and pulled apart, so the capsule's caps stay round.</summary>
    static Mesh Capsule()
    {
        var m = Raylib.GenMeshSphere(0.5f, 16, 24);
        for (int i = 0; i < m.VertexCount; i++)
        {
            // The top moves from 0.5 to 1 and the bottom from -0.5 to -1, giving a capsule 2 high
            // and 1 wide. Triangles that cross the middle stretch into the side wall.
            ref float y = ref m.Vertices[i * 3 + 1];
            y += y >= 0 ? 0.5f : -0.5f;
        }
        // The generator has already uploaded the mesh, so the changed positions must be sent
        // again; buffer 0 holds the positions.
        Raylib.UpdateMeshBuffer(m, 0, new ReadOnlySpan<float>(m.Vertices, m.VertexCount * 3), 0);
        return m;
    }

    public bool HasTrueTypeFont => _fonts.IsTrueType;
    public TextureCache Textures => _textures;

    public void Draw(World world)
    {
        var cam = Camera.Main;
        _cullingMask = cam?.CullingMask ?? -1;
        Collect(world);
        // one camera draws the world, so a camera that keeps the old picture would show the last frame: clear to black
        Raylib.ClearBackground(cam is null ? Sky : cam.Clear == CameraClear.SolidColor ? ToRl(cam.BackgroundColor.WithAlpha(1f)) : RColor.Black);

        if (cam is not null) Begin3D(cam, world.ScreenWidth, world.ScreenHeight);
        else BeginFixed3D(world.ScreenWidth, world.ScreenHeight);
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
        foreach (var r in _ropes) DrawRope(r);
        Rlgl.DisableDepthMask();
        foreach (var t in _trails) DrawTrail(t);
        foreach (var p in _particles) DrawParticles(p);
        _ui.DrawWorld(_cullingMask);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        End3D();

        _ui.DrawScreen(world);
        DrawTransitions(world);
    }

    /// <summary>
    /// The camera's own projection with its near and far planes. The game's view matrix works on left-handed
    /// points; raylib's points have z flipped, and so must the view space, so the modelview is S·V·S.
    /// </summary>
    void Begin3D(Camera cam, int width, int height)
    {
        PushProjection();
        double aspect = Aspect(width, height);
        double near = cam.EffectiveNear, far = Math.Max(cam.FarClip, cam.EffectiveNear + 1e-3f);
        if (cam.Orthographic)
        {
            double h = Math.Max(1e-6, cam.OrthographicSize);
            Rlgl.Ortho(-h * aspect, h * aspect, -h, h, near, far);
        }
        else Perspective(Math.Clamp(cam.FieldOfView, 1e-3f, 179.9f), aspect, near, far);
        LoadView(Coords.ToRaylibMatrix(cam.RenderViewMatrix));
        _camPos = Coords.ToRaylib(cam.RenderPosition);
        _camRight = Coords.ToRaylib(cam.Transform.Right);
        _camUp = Coords.ToRaylib(cam.Transform.Up);
    }

    static double Aspect(int width, int height) => Math.Max(1, width) / (double)Math.Max(1, height);

    /// <summary>Draws what the 2D pass has batched, then starts a fresh projection over the 2D one, which End3D puts back.</summary>
    static void PushProjection()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
    }

    static void Perspective(double fovDegrees, double aspect, double near, double far)
    {
        double t = near * Math.Tan(fovDegrees * Math.PI / 360.0);
        Rlgl.Frustum(-t * aspect, t * aspect, -t, t, near, far);
    }

    static void LoadView(Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    static void End3D()
    {
        // Drawn before the projection is popped, or the remaining 3D vertices would land in the 2D
        // view.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Without a camera in the scene: a fixed view of the board and the track, at the game's aspect.</summary>
    void BeginFixed3D(int width, int height)
    {
        var position = Coords.ToRaylib(new Vector3(0, 11f, -9f));
        var target = Coords.ToRaylib(new Vector3(0, 0, 3f));
        PushProjection();
        Perspective(60, Aspect(width, height), 0.01, 1000);
        LoadView(Raymath.MatrixLookAt(position, target, Vector3.UnitY));
        _camPos = position;
        var fwd = Vector3.Normalize(target - position);
        _camRight = Vector3.Normalize(Vector3.Cross(fwd, Vector3.UnitY));
        _camUp = Vector3.Cross(_camRight, fwd);
    }

    void DrawTransitions(World world)
    {
        var list = ScreenTransition.Active;
        if (list.Count == 0) return;
        Span<Rect> rects = stackalloc Rect[4];
        int h = world.ScreenHeight;
        for (int i = 0; i < list.Count; i++)
        {
            // The buffer is reused for each transition, and only its first n entries belong to
            // this one.
            int n = list[i].GetCoverage(world.ScreenWidth, h, rects, out var fill);
            var col = ToRl(fill);
            for (int k = 0; k < n; k++)
            {
                var r = rects[k];
                // Screen rectangles have y up, raylib's have y down: with h = 1080 and YMax = 200
                // the top row is 880.
                Raylib.DrawRectangleRec(new Rectangle(r.XMin, h - r.YMax, MathF.Abs(r.Width), MathF.Abs(r.Height)), col);
            }
        }
    }

    void DrawRope(Rope rope)
    {
        var pts = rope.Points;
        if (pts.Count < 2 || rope.Width <= 0) return;
        var c = rope.Color;
        var col = new Color(c.X, c.Y, c.Z, c.W);
        BeginStrip();
        for (int i = 0; i < pts.Count; i++)
        {
            StripPoint(Coords.ToRaylib(pts[i]), rope.Width, col);
            // a torn strand is two bands
            if (i == rope.TornSegment) { EndStrip(); BeginStrip(); }
        }
        EndStrip();
    }

    /// <summary>One walk over the active scene, in hierarchy order.</summary>
    void Collect(World world)
    {
        _opaque.Clear();
        _transparent.Clear();
        _trails.Clear();
        _particles.Clear();
        _ropes.Clear();
        _stack.Clear();
        var roots = world.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _stack.Add(roots[i]);
        while (_stack.Count > 0)
        {
            var o = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            if (o == null || !o.ActiveSelf) continue;
            bool seen = (_cullingMask & (1 << o.Layer)) != 0;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!seen) break;
                switch (comps[i])
                {
                    case MeshRenderer m when m.Enabled && m.Visible && m != null:
                        if (m.Material.Color.A < 0.999f) _transparent.Add((m, 0)); else _opaque.Add(m);
                        break;
                    case TrailRenderer t when t.Enabled && t.PointCount > 0: _trails.Add(t); break;
                    case ParticleEffect p when p.Enabled && p.AliveCount > 0: _particles.Add(p); break;
                    case Rope r when r.Enabled: _ropes.Add(r); break;
                }
            }
            var ch = o.Children;
            for (int i = ch.Count - 1; i >= 0; i--) _stack.Add(ch[i]);
        }
    }

    void DrawMesh(MeshRenderer r)
    {
        var mat = r.Material;
        var kind = (int)r.Mesh;
        // The cast turns a negative kind into a huge number, so one comparison covers both ends.
        if ((uint)kind >= _meshes.Length) return;
        // raylib matrices act on column vectors: the mesh fix-up applies first, then the placement
        var placement = r.Transform.LocalToWorld;
        // the renderer's own size and centre act inside the object's space, before its placement
        if (r.Size != Vector3.One || r.Center != Vector3.Zero)
            placement = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Center) * placement;
        // Size acts before Center, so the centre is not scaled by it: with Size 2 and Center y =
        // 1, a vertex at y = 0.5 reaches 2 before the object's placement.
        var model = Coords.ToRaylibMatrix(placement) * _meshLocal[kind];
        _material.Maps[0].Color = ToRl(mat.Color);
        _material.Maps[0].Texture = _textures.TryGet(mat.Texture, out var tex) ? tex : _white;
        if (_unlitLoc >= 0)
        {
            // Quads ignore the light whatever their material says.
            float unlit = mat.Unlit || r.Mesh == MeshKind.Quad ? 1f : 0f;
            Raylib.SetShaderValue(_lit, _unlitLoc, unlit, ShaderUniformDataType.Float);
        }
        Raylib.DrawMesh(_meshes[kind], _material, model);
    }

    void DrawTrail(TrailRenderer t)
    {
        int n = t.PointCount;
        if (n < 1) return;
        BeginStrip();
        for (int i = 0; i < n; i++)
        {
            // Points run from the oldest to the newest, so the fraction falls towards 0, the value
            // used for the closing point at the object.
            float f = t.AgeFraction(i);
            StripPoint(Coords.ToRaylib(t.GetPoint(i).Position), t.WidthAt(f), t.ColorAt(f));
        }
        // the newest end sits on the object itself
        StripPoint(Coords.ToRaylib(t.Transform.Position), t.WidthAt(0), t.ColorAt(0));
        EndStrip();
    }

    /// <summary>
    /// Shared by ropes and trails, so one band must be finished with EndStrip before the next
    /// BeginStrip.
    /// </summary>
    readonly List<(Vector3 P, float W, Color C)> _strip = new();

    void BeginStrip() => _strip.Clear();

    void StripPoint(Vector3 p, float width, Color c)
    {
        // Points closer than 0.00001 are dropped, since they would add a segment with no usable
        // direction. The earlier point's width and colour stay.
        if (_strip.Count > 0 && Vector3.DistanceSquared(_strip[^1].P, p) < 1e-10f) return;
        _strip.Add((p, width, c));
    }

    /// <summary>
    /// A camera-facing band through the points. Each point has one side vector (from its neighbours), so the
    /// quads of neighbouring segments share their edges and the band shows no seams.
    /// </summary>
    void EndStrip()
    {
        int n = _strip.Count;
        if (n < 2) return;
        Rlgl.SetTexture(_white.Id);
        Vector3 prevA = default, prevB = default;
        for (int i = 0; i < n; i++)
        {
            var (p, w, _) = _strip[i];
            // Inner points use the line between both neighbours, the two ends only their single
            // segment.
            var dir = _strip[Math.Min(n - 1, i + 1)].P - _strip[Math.Max(0, i - 1)].P;
            var side = Vector3.Cross(dir, _camPos - p);
            // The cross product vanishes where the band runs straight at the camera; the camera's
            // right then stands in, as normalising zero would give NaN.
            side = side.LengthSquared() < 1e-12f ? _camRight : Vector3.Normalize(side);
            var a = p - side * (w * 0.5f);
            var b = p + side * (w * 0.5f);
            if (i > 0)
            {
                // Each end of the quad takes its own point's colour, so the GPU blends along the
                // segment.
                var c0 = _strip[i - 1].C;
                var c1 = _strip[i].C;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(prevA, c0, 0, 0);
                Vertex(prevB, c0, 0, 1);
                Vertex(b, c1, 1, 1);
                Vertex(a, c1, 1, 0);
                Rlgl.End();
            }
            prevA = a;
            prevB = b;
        }
        Rlgl.SetTexture(0);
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
        // Without a "particle" texture each particle becomes a plain coloured square.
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
            // The lower corners take v = 1 because a texture's first row is its top.
            Vertex(c - r - u, col, 0, 1);
            Vertex(c + r - u, col, 1, 1);
            Vertex(c + r + u, col, 1, 0);
            Vertex(c - r + u, col, 0, 0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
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
        _ui.Dispose();
    }
}
