namespace MergeMarch.Engine;

/// <summary>A long's own hash is lo ^ hi, which collides badly for pairs of nearby ids; this mixes the bits instead.</summary>
internal sealed class PairKeyComparer : IEqualityComparer<long>
{
    public static readonly PairKeyComparer Instance = new();

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long k)
    {
        ulong x = (ulong)k * 0x9E3779B97F4A7C15UL;
        return (int)(x >> 32) ^ (int)x;
    }
}
