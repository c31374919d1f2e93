namespace MergeMarch.Engine;

/// <summary>Two shapes near each other, lower id first: whether they overlap now, and which sides have been told they touch.</summary>
internal struct ContactPair
{
    public long Key;
    public Collider A, B;
    /// <summary>The sides' broad-phase records and their generations when the pair was made or last looked at.</summary>
    public int ProxyA, ProxyB, GenA, GenB;
    public bool ToldA, ToldB;
    /// <summary>The pair is kept: its shapes' widened bounds overlap and nothing filters it out.</summary>
    public bool Near;
    /// <summary>The shapes overlapped at the last step.</summary>
    public bool Overlap;

    /// <summary>The pair's key from the two shape ids: lower id in the high half, so keys sort in pair order.</summary>
    public static long KeyOf(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return ((long)lo << 32) | (uint)hi;
    }
}
