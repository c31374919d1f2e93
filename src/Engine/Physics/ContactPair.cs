namespace MergeMarch.Engine;

/// <summary>Two overlapping shapes, lower id first, and which sides have been told they touch.</summary>
internal struct ContactPair
{
    public Collider A, B;
    public bool ToldA, ToldB;

    public static ContactPair Of(Collider a, Collider b) =>
        a.Id < b.Id ? new ContactPair { A = a, B = b } : new ContactPair { A = b, B = a };

    /// <summary>The pair's key: lower id in the high half, so keys sort in pair order.</summary>
    public static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }
}
