using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Rendering cameras, virtual cameras, brains and shake effects of one world. <see cref="Update"/> runs once per
/// frame after the tweens: it notes priority changes (for the tie rule), places every virtual camera, lets each
/// brain pick its live camera and drive its rendering camera, then rolls the shake offset for the render.
/// Blends and follow damping advance by the frame's scaled game time, like the cuts' own timers and tweens.
/// </summary>
public sealed class CameraSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<VirtualCamera> _virtuals = new();
    readonly List<CameraBrain> _brains = new();
    readonly List<CameraShakeEffect> _shakes = new();
    // the shake has its own numbers, so shaking never changes the game's random sequence
    readonly System.Random _shakeRandom = new(7);
    long _stamp;
    int _cameraOrder;

    internal CameraSystem() { }

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtuals;
    public IReadOnlyList<CameraBrain> Brains => _brains;

    /// <summary>Sum of the enabled shake effects' offsets for this frame's render.</summary>
    public Vector3 ShakeOffset { get; private set; }

    /// <summary>See <see cref="Camera.Main"/>.</summary>
    public Camera? Main
    {
        get
        {
            foreach (var c in _cameras)
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>Enabled cameras by draw order: depth, then the order they were enabled.</summary>
    public void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(_cameras);
        into.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// The virtual camera that is live now: the highest priority among enabled ones on active objects; on a tie the
    /// one enabled or re-prioritised last.
    /// </summary>
    public VirtualCamera? LiveVirtualCamera
    {
        get
        {
            NotePriorityChanges();
            VirtualCamera? best = null;
            foreach (var v in _virtuals)
            {
                if (!v.IsActiveAndEnabled) continue;
                if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.Stamp > best.Stamp)) best = v;
            }
            return best;
        }
    }

    void NotePriorityChanges()
    {
        foreach (var v in _virtuals)
            if (v.Priority != v.SeenPriority) { v.SeenPriority = v.Priority; v.Stamp = ++_stamp; }
    }

    internal void Update(float deltaTime)
    {
        float dt = float.IsFinite(deltaTime) && deltaTime > 0 ? deltaTime : 0;
        for (int i = 0; i < _virtuals.Count; i++)
        {
            var v = _virtuals[i];
            try { v.UpdatePose(dt); }
            catch (Exception e) { Log.Exception(e, $"virtual camera on '{v.GameObject.Path}'"); }
        }
        var live = LiveVirtualCamera;
        for (int i = 0; i < _brains.Count; i++)
        {
            var b = _brains[i];
            try { b.UpdateBrain(live, dt); }
            catch (Exception e) { Log.Exception(e, $"camera brain on '{b.GameObject.Path}'"); }
        }

        var offset = Vector3.Zero;
        foreach (var s in _shakes)
        {
            var k = s.Strength;
            s.CurrentOffset = new Vector3(Roll(k.X), Roll(k.Y), Roll(k.Z));
            offset += s.CurrentOffset;
        }
        ShakeOffset = offset;
    }

    float Roll(float strength)
    {
        float a = MathF.Abs(strength);
        if (!(a > 0) || !float.IsFinite(a)) return 0;
        // both ends included, like the game's own float ranges
        double t = _shakeRandom.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(-a + 2 * a * t);
    }

    // ---- registration (enable order) ----

    internal void Register(Camera c)
    {
        if (_cameras.Contains(c)) return;
        c.Order = ++_cameraOrder;
        _cameras.Add(c);
    }

    internal void Unregister(Camera c) => _cameras.Remove(c);

    internal void Register(VirtualCamera v)
    {
        if (!_virtuals.Contains(v)) _virtuals.Add(v);
        v.SeenPriority = v.Priority;
        v.Stamp = ++_stamp;
    }

    internal void Unregister(VirtualCamera v) => _virtuals.Remove(v);

    internal void Register(CameraBrain b)
    {
        if (!_brains.Contains(b)) _brains.Add(b);
    }

    internal void Unregister(CameraBrain b) => _brains.Remove(b);

    internal void Register(CameraShakeEffect s)
    {
        if (!_shakes.Contains(s)) _shakes.Add(s);
    }

    internal void Unregister(CameraShakeEffect s)
    {
        _shakes.Remove(s);
        var offset = Vector3.Zero;
        foreach (var o in _shakes) offset += o.CurrentOffset;
        ShakeOffset = offset;
    }
}
