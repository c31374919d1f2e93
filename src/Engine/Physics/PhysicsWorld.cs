using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>
/// Shapes, trigger contacts, ray casts and kinematic moves of one world.
///
/// A physics step (<see cref="Step"/>, after the components' physics-step callbacks) does, in order:
/// 1. carries out the bodies' requested moves;
/// 2. places every changed shape from its transform and tests again its pairs (the exact test); a shape that left
///    its widened bounds in the broad phase (a hashed uniform grid kept across steps) is moved there and paired with
///    the shapes around it; only pairs with a trigger on one side and layers that are not told to ignore each other
///    count;
/// 3. reports exits, then enters and stays, pair by pair in a fixed order (shape ids, i.e. first-enable order),
///    each side's components first on the lower id's object.
///
/// Contact rules:
/// - contacts are evaluated only here, never when something is activated or moved;
/// - before each side of each pair is told anything, both shapes are checked again: a shape disabled or
///   deactivated by an earlier callback of the same step reports nothing and is reported to nobody;
/// - a side is told about a pair at most once as an enter; exit goes only to sides that were told enter;
/// - when one shape of a touching pair is disabled, deactivated or destroyed, the next step reports exit to the
///   side that is still live; the side that went away gets nothing;
/// - only components that are enabled on active objects hear contacts; a throwing callback is logged and the
///   step goes on.
/// </summary>
public sealed class PhysicsWorld
{
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    int _nextId = 1;
    int _stepsThisFrame;
    readonly uint[] _ignoreLayers = new uint[32];
    readonly BroadPhase _broadPhase;
    readonly ContactDispatcher _contacts;
    readonly List<RaycastHit> _hits = new();

    internal PhysicsWorld(World world)
    {
        _broadPhase = new BroadPhase(world, _colliders, _ignoreLayers);
        _contacts = new ContactDispatcher(world);
    }

    /// <summary>Number of live shapes.</summary>
    public int ShapeCount => _colliders.Count;
    /// <summary>Pairs that were touching after the last step.</summary>
    public int TouchingPairCount => _contacts.TouchingCount;

    /// <summary>Makes shapes on the two layers pass through each other without contacts (ray casts still see both).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        uint before = _ignoreLayers[layerA];
        if (ignore) { _ignoreLayers[layerA] |= 1u << layerB; _ignoreLayers[layerB] |= 1u << layerA; }
        else { _ignoreLayers[layerA] &= ~(1u << layerB); _ignoreLayers[layerB] &= ~(1u << layerA); }
        // every kept pair and every pair left out may have changed
        if (_ignoreLayers[layerA] != before) _broadPhase.AllDirty = true;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_ignoreLayers[layerA] & (1u << layerB)) != 0;
    }

    static void CheckLayer(int l)
    {
        if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "layer must be 0..31");
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        if (c.Id == 0) c.Id = _nextId++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        _broadPhase.Add(c);
        for (var o = c.GameObject; o != null; o = o.ParentObject) o.CollidersBelow++;
    }

    internal void Unregister(Collider c)
    {
        if (c.Slot < 0) return;
        RemoveAt(_colliders, c.Slot, static (moved, slot) => moved.Slot = slot);
        c.Slot = -1;
        _broadPhase.Remove(c);
        for (var o = c.GameObject; o != null; o = o.ParentObject) o.CollidersBelow--;
    }

    internal void Register(Rigidbody b)
    {
        if (b.Slot >= 0) return;
        b.Slot = _bodies.Count;
        _bodies.Add(b);
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.Slot < 0) return;
        RemoveAt(_bodies, b.Slot, static (moved, slot) => moved.Slot = slot);
        b.Slot = -1;
    }

    // the last entry fills the hole, so a removal costs the same however many there are
    static void RemoveAt<T>(List<T> list, int i, Action<T, int> setSlot)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        setSlot(moved, i);
        list.RemoveAt(last);
    }

    // ---- the step ----

    /// <summary>One fixed step: carry out requested moves, then find and report contacts.</summary>
    internal void Step()
    {
        _stepsThisFrame++;
        ApplyMoves();
        _broadPhase.Sync();
        _contacts.Update(_broadPhase);
        _contacts.Dispatch();
    }

    /// <summary>After the frame's physics steps: a frame that ran none still carries out the requested moves.</summary>
    internal void EndFrame()
    {
        if (_stepsThisFrame == 0) ApplyMoves();
        _stepsThisFrame = 0;
    }

    void ApplyMoves()
    {
        // a move may deactivate nothing, but iterate by index in case a transform setter ever reacts
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.HasPendingMove) b.ApplyPendingMove();
        }
    }

    // ---- queries ----

    /// <summary>The nearest shape the ray meets within maxDistance on the mask's layers (on equal distances, the lower id).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        hit = default;
        if (!(maxDistance >= 0) || direction.LengthSquared() < 1e-20f) return false;
        return _broadPhase.Raycast(origin, Vector3.Normalize(direction), maxDistance, layerMask, hitTriggers, null, out hit);
    }

    /// <summary>Every shape the ray meets, nearest first, into results (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        results.Clear();
        if (!(maxDistance >= 0) || direction.LengthSquared() < 1e-20f) return 0;
        _broadPhase.Raycast(origin, Vector3.Normalize(direction), maxDistance, layerMask, hitTriggers, results, out _);
        results.Sort(static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider.Id.CompareTo(y.Collider.Id));
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        RaycastAll(origin, direction, _hits, maxDistance, layerMask, hitTriggers);
        var a = _hits.ToArray();
        _hits.Clear();
        return a;
    }

    /// <summary>Live shapes that overlap the sphere, in first-enable order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        var probe = new ShapeData { Kind = ShapeKind.Sphere, Center = center, A = center, B = center, Radius = MathF.Abs(radius), Rotation = Quaternion.Identity };
        Geometry.RoundBounds(ref probe);
        return Overlap(probe, layerMask, hitTriggers);
    }

    /// <summary>Live shapes that overlap the box (centre, half extents, rotation), in first-enable order.</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = LayerMask.All, bool hitTriggers = true)
    {
        var probe = new ShapeData { Kind = ShapeKind.Box, Center = center, Half = Vector3.Abs(halfExtents), Rotation = Quaternion.Normalize(rotation) };
        Geometry.BoxBounds(ref probe);
        return Overlap(probe, layerMask, hitTriggers);
    }

    List<Collider> Overlap(in ShapeData probe, int layerMask, bool hitTriggers)
    {
        var result = new List<Collider>();
        _broadPhase.Overlap(probe, layerMask, hitTriggers, result);
        result.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return result;
    }
}
