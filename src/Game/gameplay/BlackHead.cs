using System.Numerics;
using MergeMarch.Engine;

namespace MergeMarch.Game;

/// <summary>
/// A blackhead's strand, handed out by its pool on the target's first hit: a rope between a head object and two
/// foot objects. It rises out of the skin, loses its head, and stretches with every later hit.
/// </summary>
public sealed class BlackHead : Component
{
    const float RiseTime = 0.5f;
    const float FootLift = 0.5f;
    const float FootLiftTime = 0.2f;
    const float DevGrowth = 0.01f;

    public Transform? head;
    public Transform? foot;
    public Transform? foot2;
    public Vector3 headlocal;
    public Vector3 footlocal;
    public Vector3 foot2local;
    /// <summary>The rope simulates itself; kept for content, nothing reads it.</summary>
    public Rope? solver;
    public Rope? rope;
    public RopeCursor? cursor;

    [RuntimeOnly] float _templateLength;
    // made once per pooled strand, not at every lift
    readonly Action _hideFoot, _hideFoot2;

    public BlackHead()
    {
        _hideFoot = () => Foot.GameObject.SetActive(false);
        _hideFoot2 = () => Foot2.GameObject.SetActive(false);
    }

    internal Transform Head => head ?? throw Missing(nameof(head));
    Transform Foot => foot ?? throw Missing(nameof(foot));
    Transform Foot2 => foot2 ?? throw Missing(nameof(foot2));
    Rope StrandRope => rope ?? throw Missing(nameof(rope));
    RopeCursor Cursor => cursor ?? throw Missing(nameof(cursor));

    InvalidOperationException Missing(string field) => new($"strand '{GameObject.Path}' has no {field}");

    protected override void OnCreate()
    {
        if (rope != null) _templateLength = rope.RestLength;
    }

    protected override void OnUpdate()
    {
        if (GameObject.World is { DeveloperMode: true } && Input.GetKey(Key.L)) Addlength(DevGrowth);
    }

    /// <summary>Shows the head and both feet at their rest local positions.</summary>
    public void ReActive()
    {
        Head.GameObject.SetActive(true);
        Foot.GameObject.SetActive(true);
        Foot2.GameObject.SetActive(true);
        Head.LocalPosition = headlocal;
        Foot.LocalPosition = footlocal;
        Foot2.LocalPosition = foot2local;
        // a strand the pool hands out again starts at its own length, not at the last target's
        StrandRope.RestLength = _templateLength;
        StrandRope.ResetParticles();
    }

    /// <summary>Feet, then head, rise <paramref name="moveup"/> in world y over 0.5 s; the action runs when the head arrives.</summary>
    public void MoveUp(float moveup, Action? action)
    {
        Foot.MoveYTo(Foot.Position.Y + moveup, RiseTime);
        Foot2.MoveYTo(Foot2.Position.Y + moveup, RiseTime);
        Head.MoveYTo(Head.Position.Y + moveup, RiseTime).OnComplete(action);
    }

    /// <summary>The rope's length becomes its rest length + <paramref name="length"/>.</summary>
    public void Addlength(float length) => Cursor.ChangeLength(StrandRope.RestLength + length);

    public void DisHeadAttach() => Head.GameObject.SetActive(false);

    /// <summary>Lifts both feet 0.5 in 0.2 s and hides each as it arrives.</summary>
    public void MoveFootAndDis()
    {
        var f1 = Foot;
        var f2 = Foot2;
        f1.MoveYTo(f1.Position.Y + FootLift, FootLiftTime).OnComplete(_hideFoot);
        f2.MoveYTo(f2.Position.Y + FootLift, FootLiftTime).OnComplete(_hideFoot2);
    }

    public void SetDamping() { }

    /// <summary>Leaves the level's strand list and hides the strand.</summary>
    public void Dis()
    {
        SingletonManager<GameManager>.Instance?.blackHeadList.Remove(this);
        GameObject.SetActive(false);
    }
}
